using StuntCycle.Engine;

namespace StuntCycle.Ads;

/// <summary>Result-screen button handlers of the same kind; bound to nothing in this game.</summary>
public sealed class GameOverScript : Behaviour
{
    public void GOHome() { AdsLoader.instance?.GameOver_HomeAds(); PauseMenuScript.Load("Main Menu"); }
    public void GO_NextPlay() { AdsLoader.instance?.GameOver_NextAds(); PauseMenuScript.Load("Main Menu"); }
    public void GO_RestartPlay() { AdsLoader.instance?.GameOver_RestartAds(); PauseMenuScript.Load("Game Over"); }
}
