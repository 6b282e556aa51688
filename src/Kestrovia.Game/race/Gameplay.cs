using Kestrovia.Engine;

namespace Kestrovia.Game.Race;

/// <summary>The pause menu's and the hand-brake button's handlers, and quitting the game.</summary>
public class Gameplay : Component
{
    public const string SendNotificationKey = "SendNotification";

    public bool IsPaused => Time.TimeScale == 0f;

    /// <summary>Stops game time, and with it the physics, the race clock and the countdown, and pauses every sound.</summary>
    public void Pause()
    {
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
    }

    public void Resume()
    {
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
    }

    public void HandBrakeOn(Animator? animator) => animator?.SetBool("On", true);

    public void HandBrakeOff(Animator? animator) => animator?.SetBool("On", false);

    /// <summary>Quits; the reminder is scheduled afresh at the next start.</summary>
    public void QuitGame()
    {
        Preferences.DeleteKey(SendNotificationKey);
        Application.Quit();
    }

    // Leaving the race scene paused would leave the next scene frozen.
    protected override void OnDestroy()
    {
        if (IsPaused) Resume();
    }
}
