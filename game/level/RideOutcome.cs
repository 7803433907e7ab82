namespace StuntCycle.Level;

/// <summary>
/// How a ride ended, or that it has not yet: one answer for the play screen, the bare ride's
/// referee and the result line.
/// </summary>
public enum RideOutcome { Riding, Complete, Fail, TimeUp }
