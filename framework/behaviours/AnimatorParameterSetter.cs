using Pellor.Engine.Animation;
using PellorFramework.Behaviours.Interfaces;
using PellorFramework.References;

namespace PellorFramework.Behaviours;

/// <summary>Pushes a value into one animation parameter every frame, addressed by the hash of its name.</summary>
[AddComponentMenu("PellorFramework/Behaviours/Animator Parameter Setter", 0)]
public sealed class AnimatorParameterSetter : BaseBehaviour
{
    /// <summary>
    /// The numbers are written out, so reordering the names changes no member's value.
    /// </summary>
    public enum AnimatorParameterType
    {
        Bool = 0,
        Float = 1,
        Int = 2,
        Trigger = 3,
    }

    /// <summary>Animator to set parameters on.</summary>
    public Animator? Animator;

    /// <summary>Name of the parameter to set with the value of Variable.</summary>
    public StringReference? ParameterName;

    /// <summary>Parameter type.</summary>
    public AnimatorParameterType ParameterType = AnimatorParameterType.Float;

    /// <summary>Variable to read from and send to the Animator as the specified parameter.</summary>
    public BoolReference? BoolValue;

    /// <summary>Variable to read from and send to the Animator as the specified parameter.</summary>
    public FloatReference? FloatValue;

    /// <summary>Variable to read from and send to the Animator as the specified parameter.</summary>
    public IntReference? IntValue;

    [NonSerialized] private int _ParameterHash;

    /// <summary>The hash computed at creation; later changes of the name are not seen.</summary>
    public int ParameterHash => _ParameterHash;

    /// <summary>
    /// A conversion that yields a null string hashes the empty string instead, so StringToHash does
    /// not receive null here.
    /// </summary>
    protected override void OnCreate() => _ParameterHash = Animator.StringToHash((string)ParameterName ?? "");

    protected override void OnUpdate()
    {
        // Animator has to be assigned before the first update; the exclamation mark adds no
        // run-time check.
        var animator = Animator!;
        // A ParameterType outside the four cases matches nothing, and that frame sends nothing.
        switch (ParameterType)
        {
            case AnimatorParameterType.Bool:
                animator.SetBool(_ParameterHash, BoolValue);
                break;
            case AnimatorParameterType.Float:
                animator.SetFloat(_ParameterHash, FloatValue);
                break;
            case AnimatorParameterType.Int:
                animator.SetInteger(_ParameterHash, IntValue);
                break;
            case AnimatorParameterType.Trigger:
                // Re-armed every frame while enabled.
                animator.SetTrigger(_ParameterHash);
                break;
        }
    }
}
