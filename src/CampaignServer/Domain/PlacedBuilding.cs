/*
 * Describes one placed building with immutable values, so UserRecord.CopyFrom can share the
 * entries between records.
 */
namespace Mellowpop.CampaignServer.Domain;

internal readonly record struct Vector3D(double X, double Y, double Z);

internal readonly record struct QuaternionD(double X, double Y, double Z, double W);

/// <summary>An entry of a user's <c>usedBuildings</c>.</summary>
internal sealed record PlacedBuilding(string Id, Vector3D Position, QuaternionD Rotation, bool Locked);
