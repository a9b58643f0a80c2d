using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Paint;
using Rimbo.Game.ShopScreen;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// The attractor that follows the player's touch: 45 units in front of the camera under a
/// lagging copy of the touch, pulsing in size, with a gem that pops up and a sparkle trail.
/// While no touch is accepted it is parked far behind every tank.
/// </summary>
public sealed class FingerTarget : Component
{
    public const string ObjectName = "FingerTarget";

    public float sinValue;
    public Vector3 pos;
    public ParticleEmitter? particle;
    public Node? particleTrans;
    public Node? gem;
    public bool mdFlag;
    public Vector3 delayedTargetPos;

    private Action? _enableEmission;
    private Camera? _camera;

    protected override void Start()
    {
        particle?.Stop();
        gem = Node.Find("gem");
    }

    public void EnableEmission()
    {
        particle?.Play();
    }

    /// <summary>A screen is open over the aquarium, or the game has not begun.</summary>
    private static bool Refused =>
        PopupWindow.isActive || Options.isActive || Shop.isActive || PaintWindow.isActive
        || DataManager.tutorial_status == TUTORIL_STATUS.P0_INTRO_MESSAGE;

    protected override void Update()
    {
        var input = Scene!.Input;
        bool touch = input.PointerHeld;
        var touchPos = new Vector3(input.PointerPosition, 0f);

        if (touch != mdFlag)
        {
            mdFlag = touch;
            if (Refused)
            {
                mdFlag = false;
                CancelInvoke();
            }
            else if (touch)
            {
                _enableEmission ??= EnableEmission;
                Invoke(nameof(EnableEmission), _enableEmission, 0.05f);
                PopGem();
                delayedTargetPos = touchPos;
            }
            else CancelInvoke();
        }

        // The main camera, looked up again only when it is gone (the lookup walks the scene).
        if (_camera == null || !_camera!.IsMain) _camera = Camera.Main;
        var cam = _camera;
        if (mdFlag && cam is not null)
        {
            delayedTargetPos += (touchPos - delayedTargetPos) * 0.2f;
            var f = cam.Node.Forward;
            pos = cam.ScreenToWorldPoint(new Vector3(delayedTargetPos.X + 45f * f.X, delayedTargetPos.Y + 45f * f.Y, delayedTargetPos.Z + 45f * f.Z));
        }
        else pos.Z = -100f;

        Node.Position = pos;

        if (mdFlag) { if (particleTrans is not null) particleTrans.Position = pos; }
        else if (particle is { IsPlaying: true }) particle.Stop();

        sinValue += 0.11f;
        float s = 1.7f + 0.15f * MathF.Sin(sinValue);
        Node.LocalScale = new Vector3(s, s, s);
    }

    private void PopGem()
    {
        if (gem is null) return;
        Tween.Kill(gem);
        gem.LocalScale = Vector3.Zero;
        gem.TweenScale(new Vector3(7.5f), 0.5f).SetDelay(0.2f).SetEase(Ease.OutBack);
    }
}
