/*
 * BaseTransition implements this: In acts at once, whereas Out works only while its result is
 * enumerated.
 */
using Core.Events;
namespace Mellowpop.ScreenFlow;

public interface IScreenTransition
{
    void In(Action? callback);
    System.Collections.IEnumerable Out(Action? callback);
    void InstantTransition();
    float callbackDelay { get; set; }
    AppEvent OnTransitionIn { get; set; }
    AppEvent OnTransitionOut { get; set; }
}
