using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Capture;

/// <summary>
/// The "fin-closeups" view: one fish of each fin type filling a 1920 x 1080 picture, swimming
/// slowly, seen from the side, from above and head-on ("fins-1-side.png", "fins-1-top.png",
/// "fins-1-front.png", ...), the head close up with the jaw open ("fins-1-mouth.png"), and once
/// more from above in the middle of a turn ("fins-1-turn.png"), where the long fins should trail
/// behind the bend.
/// </summary>
internal static class FinCloseupViews
{
    public const string Name = "fin-closeups";

    /// <summary>The fish shown for each fin type: solid crimson, the pale base of painted fish, a dragon, solid royal blue.</summary>
    private static readonly string[] Fish = { "f1_031", "f2_011", "f3_045", "f4_021" };

    /// <summary>Camera offsets from the fish in its own frame (+z forward, +y up, +x right) and the point looked at.</summary>
    private static readonly (string Shot, Vector3 Offset, Vector3 LookAt)[] Shots =
    {
        ("side", new Vector3(8.6f, 0.4f, -1.0f), new Vector3(0, 0, -1.0f)),
        ("top", new Vector3(0.01f, 10.5f, -1.6f), new Vector3(0, 0, -1.6f)),
        ("front", new Vector3(0.5f, 0.4f, 6.2f), new Vector3(0, 0, -0.4f)),
    };

    public static void Register() => CaptureViews.RegisterScript(Name, Run, 1920, 1080);

    private static void Run(ICaptureSession s)
    {
        for (int type = 1; type <= 4; type++)
        {
            var scene = s.CreateScene();
            var cam = CaptureStage.Camera(scene, new Vector3(0, 0, -10), Vector3.Zero);
            CaptureStage.Lights(scene);
            var backdrop = scene.CreateNode("backdrop");
            backdrop.SetParent(cam.Node);
            backdrop.LocalPosition = new Vector3(0, 0, 40);
            backdrop.AddComponent(new Engine.Rendering.MeshRenderer
            {
                Mesh = Tank.TankFactory.Quad(80, 48),
                Material = Tank.BackgroundLibrary.Get(4),
            });
            var fish = CaptureStage.Fish(scene, Fish[type - 1], Vector3.Zero, 0f, range: 0.35f, drift: 1.2f);
            var follow = cam.Node.AddComponent(new Follow { Target = fish });
            foreach (var (shot, offset, look) in Shots)
            {
                follow.Offset = offset;
                follow.LookAt = look;
                // Long enough for the cloth to settle into its trailing drape the first time.
                s.RunFrames(shot == "side" ? 45 : 2);
                s.Save($"fins-{type}-{shot}");
            }
            // The head close up with the jaw open as it is when the fish breathes through its mouth.
            var jaw = fish.Find("Armature/MAIN_BONE/" + FishRig.Mouth)!;
            jaw.LocalEulerAngles = new Vector3(0, 0, 218f);
            follow.Offset = new Vector3(2.1f, 0.25f, 2.0f);
            follow.LookAt = new Vector3(0, 0, 1.0f);
            s.RunFrames(2);
            s.Save($"fins-{type}-mouth");
            jaw.LocalEulerAngles = new Vector3(0, 0, FishRig.MouthClosedAngle);

            // In a turn: the fish yaws while it swims on; seen from above.
            fish.AddComponent(new Turn { DegreesPerSecond = 70f });
            follow.Offset = Shots[1].Offset;
            follow.LookAt = Shots[1].LookAt;
            s.RunFrames(24);
            s.Save($"fins-{type}-turn");
        }
    }

    /// <summary>Keeps the camera at a fixed offset in the target's own frame, looking at a point of it.</summary>
    private sealed class Follow : Component
    {
        public Node? Target { get; set; }
        public Vector3 Offset { get; set; }
        public Vector3 LookAt { get; set; }

        protected override void LateUpdate() => Place();

        protected override void Start() => Place();

        private void Place()
        {
            if (Target is null) return;
            var rot = Target.Rotation;
            Node.Position = Target.Position + Vector3.Transform(Offset, rot);
            // Seen from straight above, the fish lies across the picture, snout to the right.
            bool above = Offset.Y > 4f * MathF.Abs(Offset.X) + MathF.Abs(Offset.Z);
            Node.LookAt(Target.Position + Vector3.Transform(LookAt, rot), above ? Vector3.Transform(-Vector3.UnitX, rot) : Vector3.UnitY);
        }
    }

    /// <summary>Turns its node about the vertical at a steady rate.</summary>
    private sealed class Turn : Component
    {
        public float DegreesPerSecond { get; set; }

        protected override void Update() =>
            Node.Rotation = MathUtil.FromEuler(0, DegreesPerSecond * (Scene?.Clock.DeltaTime ?? 0f), 0) * Node.Rotation;
    }
}
