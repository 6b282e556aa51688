namespace Kestrovia.Engine;

/// <summary>
/// Keeps a mouse button's quick clicks. The windowing layer reports only whether the button is down after each
/// poll, so a press and its release inside one frame (a touchpad tap, a fast click) leave no trace there. The
/// devices' own count of presses (heard on a second connection) shows them: a press counted there that the
/// window never showed as down becomes one frame held and the next released, which the interface reads as a
/// click. The two reports travel separately and may arrive a frame apart, so a press is only made up after a
/// frame's grace, and a press the window saw first waits a while for its count.
/// </summary>
public sealed class QuickClickTracker
{
    int unmatched;     // device presses minus presses the window showed; below zero while a count is late
    int waited;        // frames the current difference has stood
    bool windowWasDown;
    bool reportedDown;

    /// <summary>One frame: the presses the devices reported since the last frame and the window's button state now.</summary>
    /// <returns>Whether the button counts as down this frame.</returns>
    public bool Update(int devicePresses, bool windowDown)
    {
        bool windowPressed = windowDown && !windowWasDown;
        windowWasDown = windowDown;
        int before = unmatched;
        unmatched += devicePresses - (windowPressed ? 1 : 0);
        if (unmatched != before || unmatched == 0) waited = 0;
        else waited++;

        bool down = windowDown;
        if (unmatched < 0 && waited > 2) unmatched = 0;   // this press's count never came: the devices are not heard
        else if (unmatched > 0 && !windowDown && !reportedDown && waited >= 1)
        {
            unmatched--;
            waited = 0;
            down = true;
        }
        else if (unmatched > 4) unmatched = 4;   // never a burst of made-up clicks
        reportedDown = down;
        return down;
    }
}
