using System.Text;
using Engine.Locale;

// Writes every page that ships with the app in the language of every catalogue, beside the page:
// PAGE.NAME.html for PAGE.html and Resources/Locale/NAME.po, under the content folder given (the
// app's source folder). The app opens them as they are; a test holds them to their catalogues.
if (args.Length != 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("Usage: PageWriter CONTENT-FOLDER (src/App)");
    return 2;
}
var root = Path.GetFullPath(args[0]);
var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
try
{
    foreach (var file in PageTranslation.Catalogues(root))
    {
        var catalogue = PoFile.Read(Path.Combine(root, file), file);
        // The source folder also holds the build's output and intermediate folders, with copies of the pages.
        foreach (var page in PageTranslation.Pages(root).Where(p => !p.StartsWith("bin/", StringComparison.Ordinal) && !p.StartsWith("obj/", StringComparison.Ordinal)))
        {
            var target = PageTranslation.TranslatedPath(page, catalogue.Name);
            File.WriteAllText(Path.Combine(root, target), PageTranslation.Translate(File.ReadAllText(Path.Combine(root, page), utf8), catalogue), utf8);
            Console.WriteLine($"wrote {target}");
        }
    }
}
catch (Exception e) when (e is CatalogueException or InvalidDataException or IOException)
{
    Console.Error.WriteLine($"PageWriter: {e.Message}");
    return 1;
}
return 0;
