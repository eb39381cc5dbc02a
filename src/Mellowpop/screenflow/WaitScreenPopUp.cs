namespace Mellowpop.ScreenFlow;

/// <summary>The wait pop-up: no behaviour of its own.</summary>
public class WaitScreenPopUp : BasePopUp
{
}
