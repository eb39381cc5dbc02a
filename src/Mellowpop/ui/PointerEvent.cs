using Mellowpop.Engine.UI;
using Mellowpop.Engine;

namespace Quorvel;

/// <summary>An editor-bound list of callbacks taking the pointer event data.</summary>
[Serializable]
public class PointerEvent : CallbackList<PointerEventData>
{
}
