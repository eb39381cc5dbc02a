namespace Mellowpop.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }

    /// <summary>The same mesh object as <see cref="sharedMesh"/>; edit a copy to change one object only.</summary>
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}
