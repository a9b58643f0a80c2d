using System.Collections;
using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Tweening;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;

namespace Rimbo.Game.MainScreen;

/// <summary>Screen geometry: render resolution, field of view, canvas scale, margins and re-layout.</summary>
public partial class UIManager
{
    /// <summary>The render resolution for a screen of <paramref name="w"/> x <paramref name="h"/>: the short side capped at 1080.</summary>
    public static (int Width, int Height) CappedResolution(int w, int h)
    {
        double s = Math.Min(1080.0 / Math.Min(w, h), 1.0);
        return ((int)Math.Round(s * w, MidpointRounding.ToEven), (int)Math.Round(s * h, MidpointRounding.ToEven));
    }

    /// <summary>The render resolution asked for at <see cref="Init"/>.</summary>
    public (int Width, int Height) renderResolution;

    /// <summary>Called once by the start-up sequence, right after the tanks.</summary>
    public void Init()
    {
        if (mainCamera is not null) mainCamera.DepthNormals = true;
        var (w, h) = ScreenSize();
        // On the desktop the window keeps the size the player gave it; the capped size is what
        // the renderer is asked for.
        renderResolution = CappedResolution(w, h);
        OnLanguageChanged();
        UpdateFov();
        resolutionChanged = 1;
    }

    /// <summary>The vertical field of view for an aspect ratio: the tank keeps its width on tall screens and its height on wide ones.</summary>
    public static float FovFor(float a) => a switch
    {
        < 0.5625f => 14.0625f / a,
        < 1f => 25f,
        < 1.777778f => 25.000004f / a,
        _ => 14.0625f,
    };

    public void UpdateFov()
    {
        if (mainCamera is null) return;
        var (w, h) = ScreenSize();
        mainCamera.SetScreenSize(w, h);
        mainCamera.FieldOfView = FovFor(mainCamera.Aspect);
    }

    /// <summary>What the canvas does for a screen shape: the reference resolution, width or height matched, the scale and the food line.</summary>
    public readonly record struct CanvasFit(Vector2 Reference, bool MatchWidth, float Scale, float FoodDisappearY);

    public static CanvasFit FitFor(bool portrait, float screenW, float screenH, float nativeW, float nativeH)
    {
        float a = screenW / screenH;
        if (portrait)
        {
            return a <= 0.5625f
                ? new CanvasFit(new Vector2(1080, 1920), true, nativeW / 1080f, -11f * screenH / screenW / 1.7777f)
                : new CanvasFit(new Vector2(1080, 1920), false, nativeH / 1920f, -11f);
        }
        return a >= 1.775f
            ? new CanvasFit(new Vector2(1920, 1080), false, nativeH / 1080f, -8.2f)
            : new CanvasFit(new Vector2(1920, 1080), true, nativeW / 1920f, -8.2f);
    }

    private void CheckOrientation()
    {
        var (w, h) = ScreenSize();
        if (w == prevWidth) return;
        prevWidth = w;
        isPortrait = w < h;
        // The lock matches the shape the window already has; Main.SetOrientation lifts it again.
        if (main is not null)
            main.device.Orientation = isPortrait ? ScreenOrientation.Portrait
                : main.device.DeviceOrientation == ScreenOrientation.LandscapeRight ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft;
        StartRoutine(UpdateView());
    }

    /// <summary>
    /// Fits the canvas to the window's shape now, without the black cover or the camera: for a
    /// question asked before the screen's first layout (the consent question of a first start).
    /// </summary>
    public void FitCanvasToScreen()
    {
        var (w, h) = ScreenSize();
        isPortrait = w < h;
        var (nw, nh) = DisplayNativeSize();
        var fit = FitFor(isPortrait, w, h, nw, nh);
        if (cs is not null)
        {
            cs.ReferenceResolution = fit.Reference;
            if (fit.MatchWidth) cs.MatchWidth(); else cs.MatchHeight();
        }
        canvasScale = fit.Scale;
        canvas?.UpdateLayout();
    }

    /// <summary>Re-lays the screen out behind the black cover.</summary>
    public IEnumerator UpdateView()
    {
        if (black is not null && blackImg is not null)
        {
            black.SetActive(true);
            blackTween?.Kill();
            blackImg.Alpha = 1f;
            blackTween = blackImg.TweenFade(0f, 0.666f).SetDelay(0.1f).SetEase(Ease.Linear).SetLink(this)
                .OnComplete(() => black.SetActive(false));
        }
        yield return null;
        UpdateFov();
        var (w, h) = ScreenSize();
        var (nw, nh) = DisplayNativeSize();
        var fit = FitFor(isPortrait, w, h, nw, nh);
        if (cs is not null)
        {
            cs.ReferenceResolution = fit.Reference;
            if (fit.MatchWidth) cs.MatchWidth(); else cs.MatchHeight();
        }
        canvasScale = fit.Scale;
        foodDisappearY = fit.FoodDisappearY;
        CulcScreenSize();
        UpdateHeaderPosition();
        canvas?.UpdateLayout();
        if (HasScreenRotationHandlers)
        {
            yield return null;
            RaiseScreenRotation();
        }
        main?.SetOrientation();
    }

    public void CulcScreenSize()
    {
        var (w, _) = ScreenSize();
        var (nw, _) = DisplayNativeSize();
        screenScale = nw > 0 ? w / (float)nw : 1f;
    }

    public void UpdateHeaderPosition()
    {
        var (w, h) = ScreenSize();
        var safe = SafeArea();
        float k = screenScale * canvasScale;
        if (k <= 0) k = 1f;
        leftMargin = safe.X / k;
        rightMargin = (w - (safe.Width + safe.X)) / k;
        topMargin = (h - (safe.Height + safe.Y)) / k;
        bottomMargin = safe.Y / k;
        if (statusRT is not null) statusRT.Y = -topMargin;
        if (promptText is not null) promptText.RectTransform.AnchoredPosition = isPortrait ? new Vector2(0, -420) : new Vector2(0, -180);
        if (netErrorRT is not null) netErrorRT.Y = bottomMargin;
    }

    /// <summary>Shows or hides the network error line and lays the menu bar out again.</summary>
    public void ShowNetworkError(bool show)
    {
        netErrorRT?.Node.SetActive(show);
        menuPanel?.GetComponent<Menu>()?.Layout();
    }
}
