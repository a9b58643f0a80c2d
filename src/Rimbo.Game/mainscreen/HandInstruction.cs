using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.MainScreen;

/// <summary>A tutorial hand: status 1 points at the clean-up button, status 2 taps the water.</summary>
public class HandInstruction : Component
{
    /// <summary>The hand's animation, driven by its integer parameter "status".</summary>
    public IHandAnimation? anim;
    public int status;

    public void Show(int status)
    {
        this.status = status;
        Node.SetActive(true);
        anim?.SetInteger("status", status);
    }

    public void Hide() => Node.SetActive(false);

    protected override void OnEnable() => anim?.SetInteger("status", status);
}

/// <summary>An animation controller with integer parameters.</summary>
public interface IHandAnimation
{
    void SetInteger(string name, int value);
}
