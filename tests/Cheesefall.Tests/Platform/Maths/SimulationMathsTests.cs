using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Xunit;

namespace Cheesefall.Tests.Platform.Maths;

/// <summary>
/// Everything that decides the game keeps to exact arithmetic: this reads the engine's and the game's sources with
/// the compiler and fails on any call, in a simulation file, to an operation whose bits may differ between machines
/// or builds: the platform's trig and exponentials (Math, MathF, float's and double's own), fused or estimated
/// multiply-adds, hardware intrinsics, and any System.Numerics method or operator but the element-wise ones (+, -, a
/// vector times or over a number or a vector, ==). The simulation's own maths (SimMath, SimVector) is used instead.
/// <para>Simulation files are all of Cheesefall.Platform and Cheesefall.Game but those in <see cref="DrawingOnly"/>,
/// whose results only go to the screen or the speakers; a member of a simulation file whose results decide nothing
/// says so with [DecidesNothing].</para>
/// </summary>
public sealed class SimulationMathsTests
{
    /// <summary>Folders and files (from src/) that only draw or sound: nothing that decides the game reads what they compute.</summary>
    public static readonly string[] DrawingOnly =
    [
        "Cheesefall.Platform/rendering/",   // meshes, materials, the camera's projection, trails, particles, distance fields for pictures
        "Cheesefall.Platform/audio/",       // synthesised sounds
        "Cheesefall.Platform/physics/ShapeMeshes.cs", // the meshes drawn for the shapes (the colliders use the shapes' own sums)
        "Cheesefall.Game/screen/art/",      // icons, ball meshes, the character pictures, the sounds and the music
        "Cheesefall.Game/feel/MusicLoop.cs",
        "Cheesefall.Game/feel/CameraShake.cs", // the view's jolt (an offset of the eye, not of the camera's object)
    ];

    static readonly HashSet<string> ExactMath =
    [
        "Abs", "Min", "Max", "Clamp", "Sqrt", "Sign", "CopySign", "Floor", "Ceiling", "Round", "Truncate", "PI", "Tau", "E",
        "MinMagnitude", "MaxMagnitude", "IsNaN", "IsFinite", "IsInfinity", "IsPositiveInfinity", "IsNegativeInfinity", "IsNegative",
        "DivRem", "BigMul",
    ];

    static readonly HashSet<string> InexactNumber =
    [
        "Sin", "Cos", "Tan", "SinCos", "SinPi", "CosPi", "TanPi", "SinCosPi", "Asin", "Acos", "Atan", "Atan2", "AsinPi", "AcosPi",
        "AtanPi", "Atan2Pi", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh", "Exp", "Exp2", "Exp10", "ExpM1", "Exp2M1", "Exp10M1",
        "Log", "Log2", "Log10", "LogP1", "Log2P1", "Log10P1", "Pow", "Cbrt", "Hypot", "RootN", "Lerp", "DegreesToRadians",
        "RadiansToDegrees", "FusedMultiplyAdd", "MultiplyAddEstimate", "ReciprocalEstimate", "ReciprocalSqrtEstimate", "IEEERemainder",
    ];

    static readonly HashSet<string> ExactNumericsMembers = ["CreateTranslation", "CreateScale", "Equals", "GetHashCode", "ToString", "CopyTo"];

    static string SourceRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cheesefall.sln"))) return Path.Combine(d.FullName, "src");
        throw new InvalidOperationException("the sources were not found above " + AppContext.BaseDirectory);
    }

    static bool IsDrawingOnly(string relative) =>
        DrawingOnly.Any(p => p.EndsWith('/') ? relative.StartsWith(p, StringComparison.Ordinal) : relative == p);

    /// <summary>Every call in the simulation's sources to an operation that may round otherwise elsewhere: "file:line: what".</summary>
    static List<string> Findings()
    {
        string src = SourceRoot();
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var usings = CSharpSyntaxTree.ParseText(
            "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq;"
            + " global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", options);
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => !Path.GetFileName(p).StartsWith("Cheesefall", StringComparison.Ordinal))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
        var compilationOptions = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
            nullableContextOptions: NullableContextOptions.Enable);
        // The game's sources compile against the engine's, as the build has them.
        var trees = new List<(SyntaxTree Tree, string Relative, CSharpCompilation Compilation)>();
        CSharpCompilation? engine = null;
        foreach (var project in new[] { "Cheesefall.Platform", "Cheesefall.Game" })
        {
            var these = new List<(SyntaxTree, string)>();
            foreach (var file in Directory.EnumerateFiles(Path.Combine(src, project), "*.cs", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(src, file).Replace('\\', '/');
                if (rel.Contains("/obj/", StringComparison.Ordinal) || rel.Contains("/bin/", StringComparison.Ordinal)) continue;
                these.Add((CSharpSyntaxTree.ParseText(File.ReadAllText(file), options, file), rel));
            }
            var c = CSharpCompilation.Create(project, these.Select(t => t.Item1).Append(usings),
                engine == null ? refs : refs.Append(engine.ToMetadataReference()), compilationOptions);
            // A call the compiler could not bind would pass unseen: the sources must compile here as in the build (the
            // native imports' other halves come from a source generator that does not run here).
            var errors = c.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795").Take(5).ToList();
            if (errors.Count > 0) throw new InvalidOperationException("the sources did not compile for the check:\n" + string.Join("\n", errors));
            foreach (var (tree, rel) in these) trees.Add((tree, rel, c));
            engine ??= c;
        }

        var found = new List<string>();
        foreach (var (tree, rel, compilation) in trees)
        {
            if (IsDrawingOnly(rel)) continue;
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                ISymbol? symbol = node switch
                {
                    InvocationExpressionSyntax or MemberAccessExpressionSyntax or IdentifierNameSyntax
                        or BinaryExpressionSyntax or PrefixUnaryExpressionSyntax or AssignmentExpressionSyntax => model.GetSymbolInfo(node).Symbol,
                    _ => null,
                };
                if (symbol is not (IMethodSymbol or IPropertySymbol or IFieldSymbol)) continue;
                string? why = Inexact(symbol);
                if (why == null || InDrawingMember(node)) continue;
                found.Add(rel + ":" + (node.GetLocation().GetLineSpan().StartLinePosition.Line + 1) + ": " + why);
            }
        }
        // One finding a place: the identifier and the call around it name the same symbol.
        return found.Distinct().ToList();
    }

    static bool InDrawingMember(SyntaxNode node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n is MemberDeclarationSyntax m && m.AttributeLists.SelectMany(l => l.Attributes).Any(a => a.Name.ToString() is "DecidesNothing" or "DecidesNothingAttribute"))
                return true;
        return false;
    }

    /// <summary>Why a use of <paramref name="symbol"/> may give other bits elsewhere, or null when it is exact.</summary>
    static string? Inexact(ISymbol symbol)
    {
        var type = symbol.ContainingType;
        if (type == null) return null;
        string ns = type.ContainingNamespace?.ToDisplayString() ?? "";
        string name = symbol.Name;
        string what = type.Name + "." + name;
        if (name.Contains("Estimate", StringComparison.Ordinal) || name.Contains("FusedMultiplyAdd", StringComparison.Ordinal))
            return what + " (fused or estimated: rounds as the processor likes)";
        if (ns.StartsWith("System.Runtime.Intrinsics", StringComparison.Ordinal)) return what + " (a hardware intrinsic)";
        if (ns == "System" && type.Name is "Math" or "MathF")
            return ExactMath.Contains(name) ? null : what + " (the platform's maths library: use SimMath)";
        if (ns == "System" && type.Name is "Single" or "Double" or "Half")
            return InexactNumber.Contains(name) ? what + " (the platform's maths library: use SimMath)" : null;
        if (ns != "System.Numerics") return null;
        if (symbol is IFieldSymbol || symbol is IPropertySymbol) return null; // X, Zero, UnitY, Identity, M11: plain values
        if (symbol is not IMethodSymbol method) return null;
        if (method.MethodKind == MethodKind.Constructor) return null;
        if (method.MethodKind == MethodKind.UserDefinedOperator)
        {
            bool elementWise = type.Name is "Vector2" or "Vector3" or "Vector4";
            if (name is "op_Addition" or "op_Subtraction" or "op_UnaryNegation" or "op_UnaryPlus" or "op_Equality" or "op_Inequality") return null;
            if (elementWise && name is "op_Multiply" or "op_Division") return null;
            return type.Name + " " + name + " (may fuse multiply-adds: use SimVector)";
        }
        if (ExactNumericsMembers.Contains(name)) return null;
        return what + " (System.Numerics may fuse, reorder or call the platform's trig: use SimVector)";
    }

    [Fact]
    public void The_simulation_uses_only_exact_arithmetic_and_its_own_maths()
    {
        var found = Findings();
        Assert.True(found.Count == 0, found.Count + " uses of inexact maths in simulation files:\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_reader_sees_a_call_it_must_refuse()
    {
        // The check itself: a compiled probe naming each kind must be found (a rule that found nothing would pass anything).
        const string probe = "using System.Numerics; static class P { static float F(Vector3 v, Quaternion q) => MathF.Sin(v.X) + "
            + "Vector3.Dot(v, v) + (q * q).W + Vector3.Lerp(v, v, 0.5f).X + float.FusedMultiplyAdd(1, 2, 3) + (v * 2f).X + (v - v).Y; }";
        var tree = CSharpSyntaxTree.ParseText(probe);
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Select(p => MetadataReference.CreateFromFile(p));
        var c = CSharpCompilation.Create("Probe", [tree, CSharpSyntaxTree.ParseText("global using System;")], refs);
        var model = c.GetSemanticModel(tree);
        var names = tree.GetRoot().DescendantNodes().OfType<InvocationExpressionSyntax>().Cast<SyntaxNode>()
            .Concat(tree.GetRoot().DescendantNodes().OfType<BinaryExpressionSyntax>())
            .Select(n => model.GetSymbolInfo(n).Symbol).Where(s => s != null).Select(s => Inexact(s!)).Where(w => w != null).ToList();
        Assert.Equal(5, names.Count);
    }
}
