namespace StuntCycle.Loading;

/// <summary>The publishing accounts; each has its own privacy-policy document (addresses in the settings file).</summary>
public enum AccountName
{
    None = 0,
    Amberlux = 1,
    Corvanta = 2,
    QX = 3,
    Elmoria = 4,
    Fynwold = 5,
}
