using System.Collections.Concurrent;
using System.Security.Cryptography;
using Lumo.Fixtures;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Lumo.Fixtures.App;

/// <summary>
/// Script modules for tests: compiled from C# sources against the app (with portable debug symbols),
/// signed with a key pair made in memory, and packed as the script bundle "CommonResources/HotFix".
/// </summary>
public static class HotFixModules
{
    private static readonly ConcurrentDictionary<string, (byte[] dll, byte[] pdb)> compiled = new();
    private static readonly Lazy<MetadataReference[]> references = new(() =>
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
        paths.Add(typeof(Lumo.App.Core.Main).Assembly.Location);
        paths.Add(typeof(Lumo.Host.HostRuntime).Assembly.Location);
        return paths.Where(p => p.Length > 0).Distinct().Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray();
    });

    /// <summary>The module and its debug symbols; one compile per source text.</summary>
    public static (byte[] dll, byte[] pdb) Compile(string source) => compiled.GetOrAdd(source, static src =>
    {
        var tree = CSharpSyntaxTree.ParseText(Microsoft.CodeAnalysis.Text.SourceText.From(src, System.Text.Encoding.UTF8), new CSharpParseOptions(LanguageVersion.Latest), path: "VorpHotFix.cs");
        var compilation = CSharpCompilation.Create("VorpHotFix", [tree], references.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release, nullableContextOptions: NullableContextOptions.Enable));
        using var dll = new MemoryStream();
        using var pdb = new MemoryStream();
        var result = compilation.Emit(dll, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
            throw new InvalidOperationException("The test module does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return (dll.ToArray(), pdb.ToArray());
    });

    /// <summary>The script bundle with whichever parts are given (a null part is left out).</summary>
    public static BundleFiles Bundle(byte[]? dll, byte[]? dllSignature, byte[]? pdb = null, byte[]? pdbSignature = null)
    {
        var b = new BundleFiles("CommonResources/HotFix");
        if (dll is not null) b.Bytes("vorphotfix", dll);
        if (dllSignature is not null) b.Bytes("vorphotfixsig", dllSignature);
        if (pdb is not null) b.Bytes("vorphotfixpdb", pdb);
        if (pdbSignature is not null) b.Bytes("vorphotfixpdbsig", pdbSignature);
        return b;
    }
}

/// <summary>A 2048-bit RSA key pair made for one test; only its public half is ever written anywhere.</summary>
public sealed class SigningKey : IDisposable
{
    private readonly RSA rsa;

    public SigningKey(int bits = 2048) => rsa = RSA.Create(bits);

    /// <summary>The public key as the setting holds it.</summary>
    public string PublicKeyPem => rsa.ExportSubjectPublicKeyInfoPem();

    public string PublicKeyBase64 => Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo());

    public byte[] Sign(byte[] data) => rsa.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

    public void Dispose() => rsa.Dispose();
}
