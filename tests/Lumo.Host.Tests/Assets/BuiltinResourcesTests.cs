/*
 * Checks loading of resources embedded in an assembly, by path and type. The constructor registers
 * this test assembly, and the test then expects the same object on repeated loads and null for a
 * wrong case, kind or name.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Assets;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Runs before each test, since xUnit builds a new instance per test; the Config/Default text
    /// must therefore be embedded in this assembly.
    /// </summary>
    public BuiltinResourcesTests() => BuiltinResources.Register(typeof(BuiltinResourcesTests).Assembly);

    public void Dispose() => host.Dispose();

    [Fact]
    public void ResourcesLoadByTheirPathWithCaseKept()
    {
        var text = BuiltinResources.Load<TextAsset>("Config/Default");
        Assert.Equal("{\"greeting\": \"hello\"}", text!.text);
        Assert.Same(text, BuiltinResources.Load<TextAsset>("Config/Default"));
        Assert.Null(BuiltinResources.Load<TextAsset>("config/default"));
        Assert.Null(BuiltinResources.Load<Sprite>("Config/Default")); // another kind
        Assert.Null(BuiltinResources.Load<TextAsset>("Config/Missing"));
    }
}
