/*
 * Runs the export as a command of its own, with no window or engine host. Run checks its
 * arguments, installs the app language, prepares the folder and has the translation manager write
 * the three files, then judges success by which of them exist. Paths go to the output writer and
 * complaints to the error writer.
 */
using Mellowpop.Engine;
using Quorvel;

namespace Mellowpop;

/// <summary><c>--export-translations LANG DIR</c>: writes LANG.xml, LANG.txt and LANG.chars.txt into DIR and exits.</summary>
public static class TranslationExport
{
    public const string Option = "--export-translations";

    /// <summary>The exit code: 0 when the three files are written, 2 for a bad language or folder.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count != 2 || args[0].Length == 0 || args[1].Length == 0)
        {
            error.WriteLine($"Mellowpop: {Option} needs a language ({Codes}) and a folder.");
            return 2;
        }
        var (code, dir) = (args[0], args[1]);
        AppLanguage.Install();
        var manager = TranslationManager.Instance;
        if (!manager.HasLanguage(code))
        {
            error.WriteLine($"Mellowpop: {Option}: no language '{code}'; the languages are {Codes}.");
            return 2;
        }
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"Mellowpop: {Option}: cannot use {dir} as the folder: {e.Message}");
            return 2;
        }
        // Cannot be null here, as HasLanguage has just accepted the code.
        var language = manager.GetLanguage(code)!;
        // The deletion that follows matters to the final check: a file left by an earlier export
        // would otherwise pass for a new one.
        var files = new[] { code + ".xml", code + ".txt", code + ".chars.txt" }.Select(f => Path.Combine(dir, f)).ToArray();
        // The exports log their failures instead of throwing; a missing file tells.
        foreach (var f in files) File.Delete(f);
        manager.ExportTranslationsToXml(language, files[0]);
        manager.ExportTranslationsToCSV(language, files[1]);
        manager.ExportUniqueCharacters(language, files[2]);
        var missing = files.Where(f => !File.Exists(f)).ToArray();
        // One absent file is enough for exit code 1, and then no paths are printed.
        if (missing.Length > 0)
        {
            error.WriteLine($"Mellowpop: {Option}: could not write {string.Join(", ", missing)}.");
            return 1;
        }
        foreach (var f in files) output.WriteLine(Path.GetFullPath(f));
        return 0;
    }

    /// <summary>
    /// Read from AppTexts and not from the manager, so the first message can list the languages
    /// before Install has run.
    /// </summary>
    static string Codes => string.Join(", ", Content.Texts.AppTexts.Languages.Select(l => l.code));
}
