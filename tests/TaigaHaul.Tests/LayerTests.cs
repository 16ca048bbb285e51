/*
 * Checks the layering on the loaded assemblies' metadata rather than on project files. Load turns
 * a layer name into an assembly through a type that lives in it. One theory compares the
 * assembly's references, less the framework's, with the list in Layers; the other checks that its
 * TaigaHaul types sit in the layer's own namespace, as InLayer decides.
 */
using System.Reflection;
using TaigaHaul.Content;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Raylib;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Tests;

/// <summary>
/// The layers as the built assemblies have them: each one names only the assemblies below it, so game rules never
/// reach the physics or window library and the engine never reaches back up into the game.
/// </summary>
public sealed class LayerTests
{
    /// <summary>
    /// Each row is a layer and the non-framework assemblies it may name. Only extras fail, so an
    /// allowed assembly that goes unused is fine.
    /// </summary>
    public static TheoryData<string, string[]> Layers => new()
    {
        { "TaigaHaul.Engine", ["Jitter2"] },
        { "TaigaHaul.Engine.Raylib", ["TaigaHaul.Engine", "Raylib-cs"] },
        { "TaigaHaul.Game", ["TaigaHaul.Engine"] },
        { "TaigaHaul.Content", ["TaigaHaul.Engine", "TaigaHaul.Game"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void EachLayer_ReferencesOnlyTheLayersBelowIt(string layer, string[] allowed)
    {
        // These are direct references only: Jitter2, used by the engine, does not show up for the
        // game layer unless game code names it itself.
        var references = Load(layer).GetReferencedAssemblies().Select(a => a.Name!).Where(n => !IsFramework(n)).ToList();

        Assert.True(references.All(allowed.Contains), layer + " references " + string.Join(", ", references.Except(allowed)) + "; it may use only " + string.Join(", ", allowed));
    }

    [Theory]
    [InlineData("TaigaHaul.Engine")]
    [InlineData("TaigaHaul.Engine.Raylib")]
    [InlineData("TaigaHaul.Game")]
    [InlineData("TaigaHaul.Content")]
    public void EachLayer_DeclaresTypesOnlyInItsOwnNamespace(string layer)
    {
        var strays = Load(layer).GetTypes()
            .Where(t => t.Namespace is { } ns && ns.StartsWith("TaigaHaul", StringComparison.Ordinal) && !InLayer(ns, layer))
            .Select(t => t.FullName)
            .ToList();

        Assert.True(strays.Count == 0, layer + " declares types of another layer: " + string.Join(", ", strays));
    }

    /// <summary>
    /// The added dot stops a mere shared prefix from matching. TaigaHaul.Engine.Raylib still begins
    /// with "TaigaHaul.Engine.", so it is excluded by hand when the layer is the engine.
    /// </summary>
    private static bool InLayer(string ns, string layer) =>
        (ns == layer || ns.StartsWith(layer + ".", StringComparison.Ordinal))
        && !(layer == "TaigaHaul.Engine" && ns.StartsWith("TaigaHaul.Engine.Raylib", StringComparison.Ordinal));

    private static bool IsFramework(string name) =>
        name is "System" or "netstandard" or "mscorlib" || name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    /// <summary>
    /// A new layer needs an arm here as well as its test data, or the theories throw for its name.
    /// </summary>
    private static Assembly Load(string layer) => layer switch
    {
        "TaigaHaul.Engine" => typeof(SceneObject).Assembly,
        "TaigaHaul.Engine.Raylib" => typeof(RaylibHost).Assembly,
        "TaigaHaul.Game" => typeof(GameManager).Assembly,
        "TaigaHaul.Content" => typeof(GameScenes).Assembly,
        _ => throw new ArgumentOutOfRangeException(nameof(layer), layer, null),
    };
}
