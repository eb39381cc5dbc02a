namespace Mellowpop.Content.City;

/// <summary>
/// The printed paper map: its groups of building slots. A slot names the catalogue index of the
/// building that fits it and the cell of the town it stands for; a group is complete when every
/// slot holds its building.
/// </summary>
public static class PrintedMapData
{
    public readonly record struct Slot(string placementName, int indexType, int c, int r);
    public readonly record struct Group(string name, Slot[] slots);

    public static readonly Group[] Groups =
    [
        new("Centar",
        [
            new("Pošta", 12, 2, 14),
            new("Biblioteka", 14, 2, 17),
            new("Pozorište", 19, 10, 20),
        ]),
        new("Kod kanala",
        [
            new("Pekara", 9, 16, 14),
            new("Sladoledžinica", 11, 18, 18),
            new("Kiosk", 8, 17, 6),
        ]),
        new("Park",
        [
            new("Fontana", 5, 23, 23),
            new("Klupa", 1, 28, 18),
            new("Cvetna leja", 3, 28, 11),
            new("Statua", 6, 30, 16),
        ]),
        new("Stanica",
        [
            new("Porodična kuća", 7, 23, 2),
            new("Fabrika slatkiša", 28, 28, 1),
            new("Vatrogasna stanica", 25, 23, 5),
        ]),
    ];
}
