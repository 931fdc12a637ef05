namespace SkyTurret.Desktop.Input;

/// <summary>
/// Counts mouse button presses from the system itself, beside the window library's polled button state: a press
/// and its release that reach the window in one poll leave no trace in that state, but each is counted here.
/// Buttons are numbered as X numbers them: 1 left, 2 middle, 3 right. Main thread only.
/// </summary>
internal interface IButtonWatch : IDisposable
{
    /// <summary>How many presses of <paramref name="button"/> came since the last call for it.</summary>
    int TakePresses(int button);

    /// <summary>Forgets the presses counted so far (made while the pointer was elsewhere).</summary>
    void Clear();

    /// <summary>Where the pointer is on the screen, as the system knows it now; false when this watch cannot tell.</summary>
    bool TryPointer(out int x, out int y);
}
