using Rimbo.Engine.SceneGraph;
namespace Rimbo.Engine.UI;

/// <summary>
/// What the game asks the UI about the pointer in the current scene, e.g. whether a touch on the
/// water is really a touch on a control. All values refer to this frame and are ready before Update.
/// </summary>
public static class UIInput
{
    private static UIEventSystem? System => Scene.Current is { } s ? UIEventSystem.For(s) : null;

    /// <summary>The pointer is over a graphic that blocks it (a control, a panel, a shade).</summary>
    public static bool IsPointerOverBlockingControl => System?.IsPointerOverBlockingControl ?? false;

    /// <summary>The current (or last) press began on such a graphic: it never counts as a touch of the world.</summary>
    public static bool PressBeganOnControl => System?.PressBeganOnControl ?? false;

    /// <summary>A press began on a control in this frame.</summary>
    public static bool PressedControlThisFrame => System?.PressedControlThisFrame ?? false;

    /// <summary>Reads the clipboard (the platform's, unless replaced).</summary>
    public static Func<string> GetClipboard { get; set; } = DefaultGet;

    /// <summary>Writes the clipboard (the platform's, unless replaced).</summary>
    public static Action<string> SetClipboard { get; set; } = DefaultSet;

    private static string DefaultGet() => Platform.Shell.Clipboard.GetText();
    private static void DefaultSet(string s) => Platform.Shell.Clipboard.SetText(s);

    /// <summary>Back to the platform's clipboard (between tests).</summary>
    public static void Reset()
    {
        GetClipboard = DefaultGet;
        SetClipboard = DefaultSet;
    }
}
