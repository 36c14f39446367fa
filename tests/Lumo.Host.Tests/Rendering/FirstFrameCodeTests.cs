using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>
/// A screen's first frames in a fresh process: the renderer's loops (over rows, spans, items and bands) are
/// compiled optimised from their first call. As quick first-tier code they waited for tiering, which never
/// came while the app kept compiling new code elsewhere, and a home tab drew at a third of its speed for seconds.
/// </summary>
public sealed class FirstFrameCodeTests
{
    private static readonly Type[] FramePath =
        [typeof(FrameRenderer), typeof(MeshDrawer), typeof(SoftRaster), typeof(Occlusion), typeof(DrawList), typeof(SpriteCache), typeof(MeshCache)];

    [Fact]
    public void TheRenderersLoopsRunOptimisedFromTheFirstFrame()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Lumo.Host.Tests.Child.dll");
        using var p = Process.Start(new ProcessStartInfo("dotnet", [child, "first-frames"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
        var quick = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet();
        // The listener saw the frames' code compiled at all (constructors run first-tier, as they may).
        Assert.Contains("Lumo.Host.FrameRenderer::.ctor", quick);
        var slow = FramePath.SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => quick.Contains($"{m.DeclaringType!.FullName}::{m.Name}") && HasLoop(m))
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}").Distinct().Order().ToList();
        Assert.True(slow.Count == 0, "compiled as quick first-tier code: " + string.Join(", ", slow));
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Whether the method's IL branches backwards anywhere.</summary>
    private static bool HasLoop(MethodInfo method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) return false;
        for (var at = 0; at < il.Length;)
        {
            var code = il[at] == 0xFE ? OpCodesByValue[(short)(0xFE00 | il[at + 1])] : OpCodesByValue[il[at]];
            at += code.Size;
            switch (code.OperandType)
            {
                case OperandType.ShortInlineBrTarget:
                    if ((sbyte)il[at] < 0) return true;
                    at += 1;
                    break;
                case OperandType.InlineBrTarget:
                    if (BitConverter.ToInt32(il, at) < 0) return true;
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    at += 4 + BitConverter.ToInt32(il, at) * 4;
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineI or OperandType.ShortInlineVar: at += 1; break;
                case OperandType.InlineVar: at += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: at += 8; break;
                default: at += 4; break;
            }
        }
        return false;
    }
}
