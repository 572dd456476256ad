using System.Collections;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Time;

namespace Snowbell.Core;

/// <summary>Put on effect templates: every spawned copy removes itself 0.8 s after it starts.</summary>
#pragma warning disable CS8981 // the component keeps the name the effect templates give it
public sealed class destroy : Behaviour
#pragma warning restore CS8981
{
    public const double Lifetime = 0.8;

    public override void Start() => StartRoutine(destroy_it());

    private IEnumerator destroy_it()
    {
        yield return Wait.For(Lifetime);
        Engine.Destroy(GameObject);
    }
}
