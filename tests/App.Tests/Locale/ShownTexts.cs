using System.Reflection;
using Engine.Locale;
using YamlDotNet.RepresentationModel;

namespace App.Tests.Locale;

/// <summary>A text the app shows, and where it is written.</summary>
public sealed record ShownText(string Text, string Where);

/// <summary>
/// Every text the app shows, found where it is written: the labels of the scene files and
/// templates (but those marked <c>translate: false</c>, which are content), the code's strings
/// marked <see cref="ShownTextAttribute"/>, and the text blocks of the pages that ship with the
/// app. Texts without a letter (a "?" hint) have nothing to translate and are left out.
/// </summary>
public static class ShownTexts
{
    public static IReadOnlyList<ShownText> All(string contentRoot) =>
        [.. InSceneFiles(contentRoot), .. InCode(AppManifest.Assembly), .. InPages(contentRoot)];

    public static IEnumerable<ShownText> InSceneFiles(string contentRoot)
    {
        var files = Directory.EnumerateFiles(contentRoot, "*.yaml", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".scene.yaml", StringComparison.Ordinal) || f.EndsWith(".template.yaml", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(File.ReadAllText(file)));
            var relative = Path.GetRelativePath(contentRoot, file).Replace(Path.DirectorySeparatorChar, '/');
            foreach (var document in stream.Documents)
                foreach (var (text, line) in Labels(document.RootNode))
                    if (Language.HasWords(text)) yield return new ShownText(text, $"{relative}:{line}");
        }
    }

    public static IEnumerable<ShownText> InCode(Assembly assembly)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            object? instance = null;
            foreach (var member in type.GetMembers(All).Where(m => m.IsDefined(typeof(ShownTextAttribute))))
            {
                var text = member switch
                {
                    FieldInfo { IsLiteral: true } constant => constant.GetRawConstantValue(),
                    FieldInfo { IsStatic: true } field => field.GetValue(null),
                    PropertyInfo { GetMethod.IsStatic: true } property => property.GetValue(null),
                    FieldInfo field => field.GetValue(instance ??= Activator.CreateInstance(type, nonPublic: true)),
                    PropertyInfo property => property.GetValue(instance ??= Activator.CreateInstance(type, nonPublic: true)),
                    _ => null,
                } as string ?? throw new InvalidOperationException($"{type.FullName}.{member.Name} is marked as a shown text but holds no string");
                if (Language.HasWords(text)) yield return new ShownText(text, $"{type.FullName}.{member.Name}");
            }
        }
    }

    public static IEnumerable<ShownText> InPages(string contentRoot)
    {
        foreach (var page in PageTranslation.Pages(contentRoot))
            foreach (var (text, line) in PageTranslation.Texts(File.ReadAllText(Path.Combine(contentRoot, page))))
                if (Language.HasWords(text)) yield return new ShownText(text, $"{page}:{line}");
    }

    /// <summary>The text of every Label written in the node, with its line, unless it is marked as content.</summary>
    private static IEnumerable<(string Text, int Line)> Labels(YamlNode node)
    {
        switch (node)
        {
            case YamlMappingNode mapping:
                foreach (var (key, value) in mapping.Children)
                {
                    if (key is YamlScalarNode { Value: "Label" } && value is YamlMappingNode fields
                        && fields.Children.TryGetValue(new YamlScalarNode("text"), out var text) && text is YamlScalarNode { Value: { } words }
                        && !(fields.Children.TryGetValue(new YamlScalarNode("translate"), out var translate) && translate is YamlScalarNode { Value: "false" }))
                        yield return (words, (int)text.Start.Line);
                    foreach (var found in Labels(value)) yield return found;
                }
                break;
            case YamlSequenceNode sequence:
                foreach (var item in sequence.Children)
                    foreach (var found in Labels(item)) yield return found;
                break;
        }
    }
}
