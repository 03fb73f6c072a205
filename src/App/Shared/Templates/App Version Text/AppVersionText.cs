using System.Reflection;
using Engine.Locale;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>Writes "Versão: " and the app's version into the label on its object when it starts (translated, the version as it is).</summary>
[Requires(typeof(Label))]
public sealed class AppVersionText : Behaviour
{
    /// <summary>The label's text; {0} is the version.</summary>
    [ShownText] public const string Format = "Versão: {0}";

    /// <summary>
    /// The version the build wrote into the program (its informational version without the
    /// "+source hash" part), or into this assembly when the program carries none.
    /// </summary>
    public static string Version
    {
        get
        {
            var written = VersionOf(Assembly.GetEntryAssembly()) ?? VersionOf(typeof(AppVersionText).Assembly) ?? "";
            var plus = written.IndexOf('+');
            return plus < 0 ? written : written[..plus];
        }
    }

    protected override void OnStart() => GetComponent<Label>()!.SetText(Format, Version);

    private static string? VersionOf(Assembly? assembly) =>
        assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
}
