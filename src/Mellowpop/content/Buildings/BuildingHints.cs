using Mellowpop.Engine;

namespace Mellowpop.Content.Buildings;

/// <summary>The drawing hints of a catalogue entry: what kind of thing, how tall, its roof and colours.</summary>
public sealed record BuildingHints(string style, float height, string roof, int floors, Color body, Color roofColor, Color accent)
{
    public static readonly string[] RoofKinds = ["none", "flat", "gable", "hip", "cone", "dome", "spire"];
}
