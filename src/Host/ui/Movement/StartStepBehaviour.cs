using Kiln;

namespace Kel;

/// <summary>
/// A behaviour whose start step the scripts may also call by name: the engine's start runs
/// <see cref="StartStep"/>, which the derived component points at its public start.
/// </summary>
public abstract class StartStepBehaviour : Behaviour
{
    protected sealed override void Start() => StartStep();

    protected abstract void StartStep();
}
