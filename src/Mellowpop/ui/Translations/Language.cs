/*
 * Holds a language's code, name and description, and turns into its code when converted to a
 * string.
 */
namespace Quorvel;

public sealed class Language
{
    public string code = "";
    public string name = "";
    public string description = "";

    public Language() { }

    public Language(string code, string name, string description)
    {
        this.code = code;
        this.name = name;
        this.description = description;
    }

    public override string ToString() => code;
}
