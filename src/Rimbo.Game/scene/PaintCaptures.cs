using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Paint;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// The capture view "paint": the paint screen as a player meets it, in portrait and landscape and
/// in each language: the fin popup, the model after choosing fin 2, a scripted stroke pattern
/// with each brush selected, the purchase confirmation with the painted thumbnail, and the tank
/// with the bought painted fish swimming. Runs the real game on a scratch data folder.
/// </summary>
public static class PaintCaptures
{
    public const string Name = "paint";

    public static void Register() => CaptureViews.RegisterScript(Name, Run, 720, 1280);

    private static void Run(ICaptureSession s) => CaptureShapes.EveryShapeAndLanguage(s, (orient, lang) => Journey(s, orient, lang));

    /// <summary>Screen points (pixels) along the model's body, from the snout side to the tail side, at height <paramref name="up"/> (model units).</summary>
    public static Vector2 OnModel(PaintWindow window, float along, float up)
    {
        var cam = Camera.Main!;
        var fish = window.model!.Node;
        var p = fish.LocalToWorld;
        var world = Vector3.Transform(new Vector3(0f, up, along), p);
        var sp = cam.WorldToScreenPoint(world);
        return new Vector2(sp.X, sp.Y);
    }

    /// <summary>Draws a stroke across the model from (a0, u0) to (a1, u1) in <paramref name="steps"/> frames of pointer movement.</summary>
    public static void Stroke(PaintWindow window, Action<int> runFrames, Action<Vector2, bool> pointer, float a0, float u0, float a1, float u1, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            pointer(OnModel(window, a0 + (a1 - a0) * t, u0 + (u1 - u0) * t), true);
            runFrames(1);
        }
        pointer(OnModel(window, a1, u1), false);
        runFrames(1);
    }

    private static void Journey(ICaptureSession s, string orient, string lang)
    {
        using var scratch = new CaptureScratch("rimbo-paint-");
        var scene = s.CreateScene(seed: 5);
        GameStatics.ResetAll();
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        DataManager.UserGold = 20000;
        DataManager.AddPlayerFish("f1_042", DateTime.UtcNow, 1f, 0);
        CaptureScratch.BuildGame(scene);
        DataManager.language = lang;
        var ui = UIManager.instance!;
        ui.BatteryReading = static () => (0.8f, BatteryStatus.Discharging);
        var popup = PopupWindow.instance!;
        var shot = CaptureScratch.Shots(s, $"{Name}-{orient}-{lang}");
        void Pointer(Vector2 p, bool held) => scene.Input.SetPointer(p, held);

        s.RunFrames(12);
        TimeServer.MarkSucceeded();
        s.RunFrames(30);
        ui.OnClickShop(false);
        s.RunFrames(10);
        ui.OnClickPaint();
        var window = PaintWindow.instance!;
        shot("fin-popup", 40);
        window.OnClickSelectFin(2);
        shot("fin-2", 30);
        var picker = window.mousePainter!.colorPicker!;
        // Three brushes, two colours: a red band and spots with the fine brush, a blue stripe with the medium, a broad yellow patch.
        window.OnClickBrush(0);
        picker.SetHsv(0.98f, 0.9f, 0.9f);
        Stroke(window, s.RunFrames, Pointer, 1.2f, 0.3f, -1.0f, 0.35f, 12);
        Stroke(window, s.RunFrames, Pointer, 1.2f, -0.2f, -1.0f, -0.15f, 12);
        shot("brush-fine", 2);
        window.OnClickBrush(1);
        picker.SetHsv(0.6f, 0.85f, 0.85f);
        Stroke(window, s.RunFrames, Pointer, 1.4f, 0.05f, -1.3f, 0.05f, 14);
        shot("brush-medium", 2);
        window.OnClickBrush(2);
        picker.SetHsv(0.13f, 0.9f, 0.95f);
        Stroke(window, s.RunFrames, Pointer, -1.2f, 0.5f, -2.2f, 0.1f, 8);
        Stroke(window, s.RunFrames, Pointer, -1.2f, -0.4f, -2.2f, -0.1f, 8);
        shot("brush-broad", 2);
        window.OnClickPurchase();
        shot("purchase-confirmation", 30);
        popup.OnClickOK();
        shot("bought", 20);
        popup.OnClickOK();
        shot("tank-with-painted-fish", 90);
        s.RunFrames(2);
    }
}
