namespace Switchyard.App;

/// <summary>What the host tells the game about the application itself. Raised on the main thread.</summary>
public static class AppEvents
{
    /// <summary>The application is about to close (window closed, frames done). Raised once.</summary>
    public static event Action? OnQuit;
    /// <summary>The window gained (true) or lost (false) the focus.</summary>
    public static event Action<bool>? OnFocusChanged;

    public static bool HasFocus { get; private set; } = true;
    /// <summary>The game asked the host to close (the quit confirmation, a start-up that failed).</summary>
    public static bool QuitRequested { get; private set; }
    /// <summary>The exit code the game asked for with its quit.</summary>
    public static int RequestedExitCode { get; private set; }

    public static void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        if (exitCode != 0) RequestedExitCode = exitCode;
    }
    public static bool IsQuitting { get; private set; }

    public static void RaiseQuit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        OnQuit?.Invoke();
    }

    /// <summary>Reports the focus; only a change raises the event.</summary>
    public static void RaiseFocusChanged(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        OnFocusChanged?.Invoke(focused);
    }

    internal static void Reset()
    {
        OnQuit = null; OnFocusChanged = null; HasFocus = true; IsQuitting = false; QuitRequested = false; RequestedExitCode = 0;
    }
}
