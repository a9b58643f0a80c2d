using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;
using Rimbo.Engine.UI;
using Rimbo.Engine.UI.Text;

namespace Rimbo.Game.MainScreen;

/// <summary>
/// What the player sees when a picture was kept: a short white flash over the screen, as a
/// camera gives, and a toast at the bottom with the file's name for a few seconds. Both are made
/// on the canvas when needed and remove themselves.
/// </summary>
public sealed class ShareFeedback : Component
{
    public const float FlashSeconds = 0.35f, ToastSeconds = 3f, FadeSeconds = 0.4f;

    public UIImage? flash;
    public CanvasGroup? toast;
    public UIText? label;
    private float _age;

    /// <summary>Shows the flash and the toast for <paramref name="fileName"/> on <paramref name="canvas"/> (the canvas's root node).</summary>
    public static ShareFeedback? Show(Node? canvas, string fileName)
    {
        if (canvas is null || canvas.IsDestroyed) return null;
        if (canvas.Find("shareFeedback") is { } old) canvas.Scene?.Destroy(old);
        var root = new Node("shareFeedback");
        root.SetParent(canvas);
        root.AddComponent<UIRect>().Stretch();
        var feedback = root.AddComponent<ShareFeedback>();

        var flashNode = new Node("flash");
        flashNode.SetParent(root);
        flashNode.AddComponent<UIRect>().Stretch();
        feedback.flash = flashNode.AddComponent<UIImage>();
        feedback.flash.Color = new Color(1f, 1f, 1f, 0.85f);
        feedback.flash.BlocksPointer = false;

        var toastNode = new Node("toast");
        toastNode.SetParent(root);
        var rect = toastNode.AddComponent<UIRect>();
        rect.SetAnchored(new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(900, 110));
        feedback.toast = toastNode.AddComponent<CanvasGroup>();
        var back = toastNode.AddComponent<UIImage>();
        back.Color = new Color(0.03f, 0.1f, 0.18f, 0.85f);
        back.BlocksPointer = false;
        var textNode = new Node("Text");
        textNode.SetParent(toastNode);
        textNode.AddComponent<UIRect>().Stretch(30, 10, 30, 10);
        feedback.label = textNode.AddComponent<UIText>();
        feedback.label.Text = fileName;
        feedback.label.FontSize = 38;
        feedback.label.Alignment = TextAlignment.MiddleCenter;
        feedback.label.BlocksPointer = false;
        feedback.label.Color = Color.White;
        return feedback;
    }

    protected override void Update()
    {
        _age += Scene?.Clock.UnscaledDeltaTime ?? 0f;
        if (flash is not null) flash.Alpha = 0.85f * Math.Clamp(1f - _age / FlashSeconds, 0f, 1f);
        if (toast is not null) toast.Alpha = Math.Clamp((ToastSeconds + FadeSeconds - _age) / FadeSeconds, 0f, 1f);
        if (_age >= ToastSeconds + FadeSeconds) Scene?.Destroy(Node);
    }
}
