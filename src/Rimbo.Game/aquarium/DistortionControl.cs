using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// Drives the water effect: the normal map scrolls slowly; a touch stirs the water into a
/// strong, fast wobble that settles over about 3.5 s.
/// </summary>
public sealed class DistortionControl : Component
{
    public Texture? normalTex;
    public PostTest? settings;
    public float scaleVal = 1f;
    public float speedVal = 0.1f;
    public float moveValue;
    public Tween? t1, t2, t3, t4;

    private readonly PostTestRenderer _renderer = new();
    private PostProcessVolume? _volume;

    protected override void Start()
    {
        settings = new PostTest { enabled = true, scale = scaleVal, speed = speedVal, normalTexture = normalTex };
        _volume = Node.AddComponent(new PostProcessVolume { IsGlobal = true, Priority = 100 });
        _volume.Effects.Add(settings);
    }

    protected override void Update()
    {
        moveValue += Scene!.Clock.DeltaTime * speedVal;
        if (moveValue > 1f) moveValue -= 1f;
        if (settings is not null)
        {
            settings.scale = scaleVal;
            settings.speed = moveValue;
        }
        if (Scene.Input.PointerDown) Stir();
    }

    // Just before the frame is drawn.
    protected override void LateUpdate()
    {
        if (settings is not null) _renderer.Render(settings, Camera.Main);
    }

    private void Stir()
    {
        t1?.Kill(); t2?.Kill(); t3?.Kill(); t4?.Kill();
        t1 = Tween.To(() => scaleVal, v => scaleVal = v, 1.75f, 0.1f).SetEase(Ease.Linear).SetLink(this)
            .OnComplete(() => t2 = Tween.To(() => scaleVal, v => scaleVal = v, 0.3f, 3f).SetEase(Ease.OutSine).SetLink(this));
        t3 = Tween.To(() => speedVal, v => speedVal = v, 0.8f, 0.1f).SetEase(Ease.Linear).SetLink(this)
            .OnComplete(() => t4 = Tween.To(() => speedVal, v => speedVal = v, 0.1f, 3.5f).SetEase(Ease.OutSine).SetLink(this));
    }
}
