/*
 * Passes clipboard text to and from raylib, turning null into an empty string in both directions.
 */
using Rimbo.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Rimbo.Backend.Raylib;

/// <summary>The system clipboard through the window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? "";
    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}
