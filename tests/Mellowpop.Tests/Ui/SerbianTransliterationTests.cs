/*
 * Round-trip checks for the Serbian transliteration: each case is converted from Latin to
 * Cyrillic, then the expected Cyrillic is converted back and must give the starting text. One
 * theory covers plain Serbian text, the other words that have to stay Latin.
 */
using Quorvel;

namespace Mellowpop.Tests.Ui;

public sealed class SerbianTransliterationTests
{
    [Theory]
    [InlineData("ljubav", "љубав")]
    [InlineData("Ljubav", "Љубав")]
    [InlineData("LJUBAV", "ЉУБАВ")]
    [InlineData("njiva", "њива")]
    [InlineData("Njiva", "Њива")]
    [InlineData("NJIVA", "ЊИВА")]
    [InlineData("džep", "џеп")]
    [InlineData("Džep", "Џеп")]
    [InlineData("DŽEP", "ЏЕП")]
    [InlineData("Lj Nj Dž", "Љ Њ Џ")]
    [InlineData("ČAŠA ćuprija Đak žaba šuma", "ЧАША ћуприја Ђак жаба шума")]
    [InlineData("POZDRAV, PRIJATELJU!", "ПОЗДРАВ, ПРИЈАТЕЉУ!")]
    [InlineData("KORAK 1/4", "КОРАК 1/4")]
    [InlineData("A#n#B", "А#n#Б")]
    [InlineData("", "")]
    public void SerbianLettersTurnIntoOneCyrillicLetterEachAndBack(string latin, string cyrillic)
    {
        Assert.Equal(cyrillic, SerbianTransliteration.ToCyrillic(latin));
        // The way back must choose the case of a two-letter pair: Љ inside ЉУБАВ gives LJ, while Љ
        // standing alone gives Lj.
        Assert.Equal(latin, SerbianTransliteration.ToLatin(cyrillic));
    }

    [Theory]
    [InlineData("QR kod", "QR код")]                      // a letter Serbian does not have keeps the word
    [InlineData("MELLOWPOP grad", "MELLOWPOP град")]
    [InlineData("pritisni Enter ili Ctrl+V", "притисни Enter или Ctrl+V")]
    public void ForeignWordsAndKeptWordsStayLatin(string latin, string cyrillic)
    {
        var keep = new HashSet<string> { "Enter", "Ctrl", "V" };
        Assert.Equal(cyrillic, SerbianTransliteration.ToCyrillic(latin, keep));
        // The way back takes no keep set; words already in Latin letters pass through unchanged.
        Assert.Equal(latin, SerbianTransliteration.ToLatin(cyrillic));
    }
}
