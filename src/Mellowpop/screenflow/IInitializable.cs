namespace Mellowpop.ScreenFlow;

/// <summary>Something initialised once before use.</summary>
public interface IInitializable
{
    bool initialized { get; }
    void Init();
}
