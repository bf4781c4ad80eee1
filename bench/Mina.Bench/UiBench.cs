using System.Diagnostics;
using System.Numerics;

namespace Mina.Bench;

/// <summary>Headless cost of laying out and routing a busy screen: eight panels of labels, rich text,
/// sliders, dropdowns and buttons under a moving, clicking mouse and a dragging finger.</summary>
public static class UiBench
{
    public static void Run(string[] args)
    {
        int panels = 8, warmup = 300, frames = 3000;
        using var host = HeadlessHost.Build(w =>
        {
            var canvas = w.Canvas("Canvas");
            for (int p = 0; p < panels; p++)
            {
                var panel = canvas.Panel($"Panel {p}", UiAnchor.TopLeft, new Vector2(10 + (p % 4) * 315, -10 - (p / 4) * 350), new Vector2(300, 330));
                panel.AddComponent(new CanvasGroup { Alpha = 0.9f });
                panel.Label("Title", "<b>Panel</b> <i>de prueba</i> ¿sí?", UiAnchor.TopLeft, new Vector2(10, -10), new Vector2(280, 30), 22, rich: true);
                for (int i = 0; i < 3; i++)
                {
                    panel.Label($"L{i}", $"Valor {i}", UiAnchor.TopLeft, new Vector2(10, -48 - i * 60), new Vector2(280, 20), 16);
                    panel.Slider($"S{i}", UiAnchor.TopLeft, new Vector2(10, -70 - i * 60), new Vector2(280, 26), 0, 10, i, out _);
                }
                panel.Dropdown("D", UiAnchor.TopLeft, new Vector2(10, -230), new Vector2(280, 32), new[] { "Uno", "Dos", "Tres" }, out _);
                panel.Button("B", "¡Pulsa!", UiAnchor.TopLeft, new Vector2(10, -280), new Vector2(280, 36), out _);
            }
        });
        var input = host.Input;
        var ui = host.World.Ui;
        // A mouse sweeping across the panels, pressing now and then; a finger dragging a slider.
        void Script(int f)
        {
            float t = f * 0.01f;
            input.PointerAt(640 + 600 * MathF.Sin(t), 360 + 330 * MathF.Sin(t * 1.7f));
            if (f % 40 == 0) input.Hold(PointerButton.Left);
            if (f % 40 == 3) input.Release(PointerButton.Left);
            if (f % 120 == 0) input.TouchDown(5, 30, 83);
            else input.TouchMove(5, 30 + (f % 120) * 2, 83);
            if (f % 120 == 119) input.TouchUp(5);
        }
        for (int f = 0; f < warmup; f++) { Script(f); host.Step(); }

        var times = new double[frames];
        var sw = new Stopwatch();
        long allocated = 0;
        for (int f = 0; f < frames; f++)
        {
            Script(warmup + f);
            // The frame itself runs the routing; time the UI's share of it on its own as well.
            host.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            ui.Layout();
            times[f] = sw.Elapsed.TotalMicroseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(times);
        Console.WriteLine($"ui_items={ui.Items.Count}");
        Console.WriteLine($"ui_layout_us_median={times[frames / 2]:F1}");
        Console.WriteLine($"ui_layout_alloc_bytes_per_frame={allocated / (double)frames:F1}");

        // Routing without input changes: the steady state of a menu on screen.
        input.Release(PointerButton.Left).TouchUp(5).PointerAt(200, 200);
        host.Step(3);
        var route = new double[frames];
        long rb = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            ui.RouteInput();
            route[f] = sw.Elapsed.TotalMicroseconds;
        }
        long ra = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(route);
        Console.WriteLine($"ui_route_us_median={route[frames / 2]:F1}");
        Console.WriteLine($"ui_route_alloc_bytes_per_frame={(ra - rb) / (double)frames:F1}");
    }
}
