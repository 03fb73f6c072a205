using System.Reflection;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>Writes "Versão: " and the app's version into the label on its object when it starts.</summary>
[Requires(typeof(Label))]
public sealed class AppVersionText : Behaviour
{
    public const string Prefix = "Versão: ";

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

    protected override void OnStart() => GetComponent<Label>()!.Text = Prefix + Version;

    private static string? VersionOf(Assembly? assembly) =>
        assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
}
