/*
 * Collects the names in backticks from docs/architecture.md and turns each into a test case of its
 * own. Names extracts them, Kind sorts them by spelling alone, and Map_EveryNameExists then asks
 * the file system or the SourceTree. The tree is built once from the text of the source files and
 * searched with regular expressions, not compiled symbols. A match therefore means that the text
 * looks like a declaration, not that the compiler sees one.
 */
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The maintainer's map (docs/architecture.md) read against the code: every path, file, type and member that it
/// names in backticks exists, so that a rename which forgets the map fails here instead of misleading its reader.
/// </summary>
public sealed partial class ArchitectureMapTests
{
    /// <summary>
    /// Each of these folders must exist, since listing the files of a missing one throws and would
    /// fail the cases that need the tree.
    /// </summary>
    private static readonly string[] s_sourceRoots = ["src", "tools", "samples", "tests", "bench"];

    /// <summary>
    /// The cases share one scan of the sources, made when the first of them asks for it.
    /// </summary>
    private static readonly Lazy<SourceTree> s_tree = new(() => new SourceTree(Repo.Root, s_sourceRoots));

    public static TheoryData<string> Names()
    {
        var text = File.ReadAllText(Path.Combine(Repo.Root, "docs/architecture.md"));
        // Fenced blocks go first, so that backticks inside sample code are not taken for names.
        var prose = FencedBlock().Replace(text, "");
        var names = new TheoryData<string>();
        foreach (var name in InlineCode().Matches(prose).Select(m => m.Groups[1].Value).Distinct(StringComparer.Ordinal))
            names.Add(name);
        return names;
    }

    [Fact]
    public void Map_NamesTheCode()
    {
        // Without this check, a pattern that stopped matching would leave the theory with few
        // names to test, and the loss could go unnoticed.
        Assert.True(Names().Count > 50, "the map names fewer things than it should: is docs/architecture.md read?");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Map_EveryNameExists(string name)
    {
        var tree = s_tree.Value;

        // A null problem means the name is fine. Names of kind Other end in the last arm and pass
        // unchecked.
        var problem = Kind(name) switch
        {
            NameKind.Path => Directory.Exists(Path.Combine(Repo.Root, name)) || File.Exists(Path.Combine(Repo.Root, name))
                ? null : $"no file or folder {name} in the repository",
            NameKind.File => tree.HasFile(name) ? null : $"no source file named {name}",
            NameKind.Code => tree.Resolve(name),
            NameKind.Field => tree.DeclaresField(name) ? null : $"no field {name} is declared",
            _ => null,
        };

        Assert.True(problem is null, $"docs/architecture.md names `{name}`: {problem}");
    }

    private enum NameKind { Other, Path, File, Code, Field }

    /// <summary>
    /// The order of the tests matters. "src/A.cs" is a path because the slash is tested before the
    /// ending, and "A.cs" must be caught as a file before QualifiedName would read it as member cs
    /// of type A.
    /// </summary>
    private static NameKind Kind(string name)
    {
        if (name.Contains(' ', StringComparison.Ordinal))
            return NameKind.Other; // a command or a code fragment
        if (name.Contains('/', StringComparison.Ordinal))
            return NameKind.Path;
        if (name.EndsWith(".cs", StringComparison.Ordinal))
            return NameKind.File;
        // An underscore is not upper case, so _types and s_tree count as fields, while SourceTree
        // counts as code.
        if (QualifiedName().IsMatch(name))
            return char.IsUpper(name[0]) ? NameKind.Code : NameKind.Field;
        return NameKind.Other;
    }

    /// <summary>
    /// Multiline lets ^ match at each line start and Singleline lets the dot cross line breaks; the
    /// lazy .*? stops at the nearest closing fence. Only fences at the very start of a line are
    /// recognised.
    /// </summary>
    [GeneratedRegex(@"^```.*?^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex FencedBlock();

    [GeneratedRegex(@"`([^`\n]+)`")]
    private static partial Regex InlineCode();

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*$")]
    private static partial Regex QualifiedName();

    /// <summary>The repository's C# sources, with the files that declare each type.</summary>
    private sealed partial class SourceTree
    {
        /// <summary>
        /// One name can have several entries, from partial classes or from equal names in different
        /// namespaces, so each keeps its namespace and the full text of its file.
        /// </summary>
        private readonly Dictionary<string, List<(string Namespace, string Text)>> _types = new(StringComparer.Ordinal);
        private readonly HashSet<string> _files = new(StringComparer.Ordinal);
        private readonly List<string> _texts = new();

        public SourceTree(string root, IEnumerable<string> folders)
        {
            foreach (var folder in folders)
            {
                foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
                {
                    // Build folders can hold generated or stale sources, which would keep a
                    // removed name alive.
                    if (file.Contains("/obj/", StringComparison.Ordinal) || file.Contains("/bin/", StringComparison.Ordinal))
                        continue;
                    var text = File.ReadAllText(file);
                    _files.Add(Path.GetFileName(file));
                    _texts.Add(text);
                    // A file without a file-scoped namespace line is stored under the empty
                    // namespace.
                    var space = Namespace().Match(text) is { Success: true } m ? m.Groups[1].Value : "";
                    foreach (Match type in TypeDeclaration().Matches(text))
                    {
                        var name = type.Groups[1].Value;
                        if (!_types.TryGetValue(name, out var declarations))
                            _types[name] = declarations = new();
                        declarations.Add((space, text));
                    }
                }
            }
        }

        public bool HasFile(string name) => _files.Contains(name);

        /// <summary>
        /// Wants the end of a type, white space, the name, then "=" or ";". "Lazy&lt;SourceTree&gt;
        /// s_tree =" matches through its "&gt;".
        /// </summary>
        public bool DeclaresField(string name) =>
            _texts.Any(text => Regex.IsMatch(text, @"[\w>\]?]\s+" + Regex.Escape(name) + @"\s*(=|;)"));

        /// <summary>Null when the name is a type, a namespace-qualified type or a type's member chain; else what is missing.</summary>
        public string? Resolve(string name)
        {
            var parts = name.Split('.');
            // Tries each part from the left as the type; the parts before it must then be its
            // namespace and those after it its members. For DevServer.Tests.ProgramTests.Start, if
            // neither DevServer nor Tests is a type, the match comes at index 2 with namespace
            // "DevServer.Tests" and member Start.
            for (var i = 0; i < parts.Length; i++)
            {
                if (!_types.TryGetValue(parts[i], out var declarations))
                    continue;
                var space = string.Join('.', parts[..i]);
                // A name that starts with the type carries no namespace, so declarations from any
                // namespace will do.
                var matching = declarations.Where(d => i == 0 || d.Namespace == space).ToList();
                if (matching.Count == 0)
                    continue;
                var members = parts[(i + 1)..];
                var texts = matching.Select(d => d.Text).ToList();
                foreach (var member in members)
                {
                    // The member must be a whole word followed by a sign that usually comes after
                    // a declared name, such as "(" or "=". Members are looked up one by one in the
                    // full file texts, so their nesting is not checked.
                    if (!texts.Any(text => Regex.IsMatch(text, @"\b" + Regex.Escape(member) + @"\b\s*(\(|<|\{|=|;|=>)")))
                        return $"{parts[i]} has no member {member}";
                    // A nested type's members are declared in the same files.
                }
                return null;
            }
            // Also reached when the type exists but only in namespaces other than the one written.
            return "no such type is declared";
        }

        [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
        private static partial Regex Namespace();

        [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+([A-Za-z_][A-Za-z0-9_]*)")]
        private static partial Regex TypeDeclaration();
    }
}
