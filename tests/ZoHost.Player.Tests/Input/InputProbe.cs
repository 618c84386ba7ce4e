using System.Globalization;
using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>
/// A game's view of the input: every frame logs what changed as scripts read it through
/// <see cref="Input"/>, one "probe N: …" line each, N the frame.
/// </summary>
public static class InputProbe
{
    private static readonly string[] Keys = ["a", "space", "return"];

    public static void Log(World w)
    {
        Vector3? last = null;
        w.AddFrameSystem(FrameSlot.Events, _ =>
        {
            var frame = $"probe {w.FrameCount}:";
            if (Input.mousePosition != last) EngineLog.Info($"{frame} pointer {N(Input.mousePosition.X)} {N(Input.mousePosition.Y)}");
            last = Input.mousePosition;
            for (int b = 0; b < 3; b++)
            {
                if (Input.GetMouseButtonDown(b)) EngineLog.Info($"{frame} button {b} down");
                if (Input.GetMouseButtonUp(b)) EngineLog.Info($"{frame} button {b} up");
            }
            if (Input.mouseScrollDelta != Vector2.Zero) EngineLog.Info($"{frame} wheel {N(Input.mouseScrollDelta.Y)}");
            foreach (var k in Keys)
            {
                if (Input.GetKeyDown(k)) EngineLog.Info($"{frame} key {k} down");
                if (Input.GetKeyUp(k)) EngineLog.Info($"{frame} key {k} up");
            }
            if (Input.inputString.Length > 0) EngineLog.Info($"{frame} text {Input.inputString}");
        });
    }

    /// <summary>The probe's lines of a log, without the log's level prefix.</summary>
    public static List<string> Lines(IEnumerable<string> log) =>
        log.Select(l => l.IndexOf("probe ", StringComparison.Ordinal) is var i and >= 0 ? l[i..] : null).OfType<string>().ToList();

    /// <summary>The frame a probe line is about.</summary>
    public static int Frame(string line) => int.Parse(line["probe ".Length..line.IndexOf(':')], CultureInfo.InvariantCulture);

    private static string N(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);
}
