/*
 * Three loops start together in Start and then keep themselves going: Open and Close call each
 * other through tween completions, while ChangeMode and MoveEyes reschedule themselves after
 * random waits. Open reads the mode that ChangeMode toggles, and Eat breaks into the mouth loop
 * and rejoins it at Close.
 */
using System.Numerics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// Keeps the mouth opening and closing (calm or rapid breathing), the eyes glancing, and
/// snaps the mouth wide when the fish eats.
/// </summary>
public sealed class Mouth : Component
{
    public float mouthCloseRotX = 242f;
    public float mouthOpenRotX = 218f;
    public Node? mouthBone;
    public Node? eyeL, eyeR;
    public Vector3 eyeLdefault, eyeRdefault;
    public bool rapidMode;
    public float delay = 1f;
    /// <summary>
    /// Tween duration in seconds, so a larger value is slower; Open sets it and Close reuses it.
    /// </summary>
    public float speed = 0.15f;

    private Action? _changeMode, _moveEyes, _open, _close;

    protected override void Start()
    {
        mouthBone = Node.Find("Armature/MAIN_BONE/Bone_mouth");
        eyeL = Node.Find("Armature/MAIN_BONE/Bone_eye_01");
        eyeR = Node.Find("Armature/MAIN_BONE/Bone_eye_02");
        if (eyeL is not null) eyeLdefault = eyeL.LocalEulerAngles;
        if (eyeR is not null) eyeRdefault = eyeR.LocalEulerAngles;
        _changeMode = ChangeMode;
        _moveEyes = MoveEyes;
        _open = Open;
        _close = Close;
        // Needs the delegates above, and runs before Open so that the first breath sees the mode.
        // It flips the initial false, so a fish starts out breathing rapidly.
        ChangeMode();
        Open();
        MoveEyes();
    }

    public void Open()
    {
        var rnd = Scene!.Random;
        if (rapidMode) { delay = rnd.Range(0.2f, 0.25f); speed = 0.15f; }
        else { delay = rnd.Range(0.6f, 1.6f); speed = 0.25f; }
        mouthBone?.TweenLocalRotation(new Vector3(0f, 0f, mouthOpenRotX), speed).SetDelay(delay).OnComplete(_close!).SetRecyclable();
    }

    public void Close() =>
        mouthBone?.TweenLocalRotation(new Vector3(0f, 0f, mouthCloseRotX), speed).OnComplete(_open!).SetRecyclable();

    public void ChangeMode()
    {
        rapidMode = !rapidMode;
        var rnd = Scene!.Random;
        Invoke(nameof(ChangeMode), _changeMode!, rapidMode ? rnd.Range(1f, 3.5f) : rnd.Range(5f, 10f));
    }

    /// <summary>A wide snap at food, then the breathing resumes.</summary>
    public void Eat()
    {
        if (_changeMode is null) return; // not started yet
        rapidMode = false;
        CancelInvoke(nameof(ChangeMode));
        Invoke(nameof(ChangeMode), _changeMode, Scene!.Random.Range(5f, 10f));
        if (mouthBone is null) return;
        // Ends the breath tween, running or still delayed, which would otherwise turn the same
        // bone during the snap. The snap goes to 218 - 40 = 178, and its completion restarts the
        // loop.
        Tween.Kill(mouthBone);
        mouthBone.TweenLocalRotation(new Vector3(0f, 0f, mouthOpenRotX - 40f), 0.15f).OnComplete(_close!).SetRecyclable();
    }

    public void MoveEyes()
    {
        var rnd = Scene!.Random;
        // Offsets of -8, 0 or 8 degrees count from the stored rest pose, so glances do not add up;
        // each eye draws its own.
        if (eyeR is not null) eyeR.TweenLocalRotation(eyeRdefault + new Vector3(0f, 0f, 8f * rnd.RangeInclusive(-1, 1)), 0.1f).SetRecyclable();
        if (eyeL is not null) eyeL.TweenLocalRotation(eyeLdefault + new Vector3(0f, 0f, 8f * rnd.RangeInclusive(-1, 1)), 0.1f).SetRecyclable();
        Invoke(nameof(MoveEyes), _moveEyes!, rnd.Range(0.5f, 2f));
    }
}
