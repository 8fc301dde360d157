using System.Collections;
using Pellor.Engine;
using PellorFramework.Behaviours.Interfaces;

namespace PellorFramework.Behaviours;

/// <summary>Activates an entity, at once or after a delay of scaled game time.</summary>
[AddComponentMenu("PellorFramework/Behaviours/Entity Enabler", 3)]
public sealed class EntityEnabler : BaseBehaviour
{
    /// <summary>The entity to activate (this component's own entity is <c>base.Entity</c>).</summary>
    public new Entity? Entity;

    public void Enable() => Entity!.SetActive(true);

    /// <summary>Each call starts its own wait; waits end with this component's entity going inactive or away.</summary>
    public void EnableWithDelay(float delay) => StartCoroutine(EnableRoutine(delay));

    private IEnumerator EnableRoutine(float delay)
    {
        // Scaled time: frozen at time scale 0; ends on the next frame at the earliest.
        yield return new WaitForSeconds(delay);
        Entity!.SetActive(true);
    }
}
