namespace Quorvel;

/// <summary>One text in one language; "#n#" in <see cref="content"/> stands for a line break.</summary>
public sealed class Translation
{
    public const string LineBreak = "#n#";

    public string languageCode;
    public string key;
    public string content;

    public Translation(string languageCode, string key, string content)
    {
        this.languageCode = languageCode;
        this.key = key;
        this.content = content;
    }
}
