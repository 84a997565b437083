/*
 * Builds a HUD and menu without a window, steps them for 2000 frames and adds rows for frame time,
 * layout time and allocation to the caller's table. `Run` steps and disposes one whole scene as a
 * warm-up, then measures a second. An empty scene driven by the same kind of pointer gives the
 * cost of the frame loop alone. `Build` returns the joystick beside its host so that `Run` can
 * check that the drag reached it.
 */
using System.Diagnostics;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Input;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;
using Skyline.Game.UI;

namespace Skyline.Bench;

/// <summary>
/// A full HUD and a menu page (about 200 elements: bars, stars, texts, twelve buttons, a stick, a touch field)
/// laid out and hit-tested every frame headless, while a pointer drags the stick round and taps a button.
/// </summary>
public static class UiBench
{
    /// <summary>
    /// Repeats a cycle of 60 polls, 45 circling on the stick and 15 at one fixed point. Everything
    /// derives from the poll counter, so each new instance replays the same input.
    /// </summary>
    private sealed class CirclingPointer : IInputDevice
    {
        public int Frame;
        public void Poll(InputState s)
        {
            s.Clear();
            Frame++;
            float a = Frame * 0.1f;
            bool onStick = Frame % 60 < 45;
            s.MousePosition = onStick ? new Vector2(110f + MathF.Cos(a) * 50f, 430f + MathF.Sin(a) * 50f) : new Vector2(880f, 480f);
            // Within a cycle the button is down for polls 3 to 44, the drag, and for poll 50
            // alone, the tap. The released polls in between keep the tap from being part of the
            // drag.
            s.MouseButtons[0] = onStick ? Frame % 60 > 2 : Frame % 60 == 50;
        }
    }

    private static (HeadlessHost host, Joystick stick) Build()
    {
        var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false });
        host.Input.Device = new CirclingPointer();
        host.Scenes.NewScene("UiBench");
        var canvas = Ui.Canvas(host.Scenes.ActiveScene, "Hud");
        var hud = Ui.Panel(canvas, "hud");
        Ui.TouchField(hud, "Look").UiFrame.Stretch();
        for (int i = 0; i < 2; i++)
        {
            var bar = Ui.Slider(hud, "Bar" + i, Color.Black, Color.Green);
            bar.UiFrame.Place(Anchors.TopLeft, new Vector2(16f, 16f + i * 26f), new Vector2(200f, 16f));
            bar.Value = 0.5f;
        }
        for (int i = 0; i < 5; i++) Ui.Image(hud, "Star" + i, Color.Yellow, ImageShape.Star).UiFrame.Place(Anchors.Top, new Vector2(-60f + i * 30f, 12f), new Vector2(26f, 26f));
        // Four columns by three rows, counted from the bottom right corner: button 11 gets -20 - 3
        // * 70 = -230 across and -20 - 2 * 70 = -160 down.
        for (int i = 0; i < 12; i++)
        {
            var b = Ui.Button(hud, "Button" + i, "B" + i, Color.Gray);
            b.UiFrame.Place(Anchors.BottomRight, new Vector2(-20f - (i % 4) * 70f, -20f - (i / 4) * 70f), new Vector2(60f, 60f));
            Ui.Icon(b, "Icon", GameIcons.Fist, Color.White);
        }
        var stick = Ui.Joystick(hud, "Stick", 150f, Color.Gray, Color.White, "Horizontal", "Vertical");
        stick.UiFrame.Place(Anchors.BottomLeft, new Vector2(35f, -35f), new Vector2(150f, 150f));
        var menu = Ui.Panel(canvas, "menu");
        for (int i = 0; i < 120; i++)
            Ui.Text(menu, "Line" + i, "Line of text " + i, 14f).UiFrame.Place(Anchors.TopLeft, new Vector2(300f + (i % 4) * 90f, 80f + (i / 4) * 12f), new Vector2(90f, 12f));
        return (host, stick);
    }

    public static void Run(BenchTable table)
    {
        // a throwaway run first, so that the timed frames measure the work and not the compiler
        using (var warm = Build().host) warm.Step(200);
        var (host, stick) = Build();
        using (host)
        {
            const int frames = 2000;
            // Ten untimed steps keep this new scene's first frames out of the figures.
            host.Step(10);
            // Counts this thread's allocations only. The stopwatch created next is included, but
            // its few bytes spread over 2000 frames round to 0.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Step(frames);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            var lay = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) host.UI.UpdateLayout();
            lay.Stop();
            int elements = host.UI.DrawList.Count;
            using var empty = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false });
            empty.Input.Device = new CirclingPointer();
            empty.Scenes.NewScene("Empty");
            empty.Step(200);
            var bare = Stopwatch.StartNew();
            empty.Step(frames);
            bare.Stop();
            table.Add("ui", "no UI (the frame loop alone)", "frame, µs", (bare.Elapsed.TotalMicroseconds / frames).ToString("0.0"));
            table.Add("ui", $"HUD of {elements} graphics, stick dragged", "frame (layout + pointers), µs", (sw.Elapsed.TotalMicroseconds / frames).ToString("0.0"), "< 200");
            table.Add("ui", $"HUD of {elements} graphics", "layout pass, µs", (lay.Elapsed.TotalMicroseconds / frames).ToString("0.0"));
            table.Add("ui", "same", "allocated bytes / frame", (bytes / (double)frames).ToString("0"), "0");
            // Guards against timing a HUD that the pointer never touched: a deflected or held
            // stick counts as proof.
            table.Add("ui", "same", "stick moved (check)", (stick.Direction != Vector2.Zero || stick.IsHeld) ? "yes" : "no");
        }
    }
}
