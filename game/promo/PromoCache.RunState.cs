namespace StuntCycle.Promo;

public sealed partial class PromoCache
{
    /// <summary>
    /// What every component using this cache shares during one run of the engine: whether a
    /// download was started, which pass holds the files, and the newest accepted descriptor.
    /// </summary>
    internal sealed class RunState
    {
        public bool UpdatesChecked;
        public object? Holder;
        public int Generation;
        public CrossPromoDescriptor? Latest;
        public bool NoAddressLogged;
        public bool UnwritableLogged;
        public bool Swept;
    }

    /// <summary>Every cache's run state, kept by the running engine.</summary>
    internal sealed class RunStates
    {
        public readonly Dictionary<string, RunState> ByFile = new();
    }
}
