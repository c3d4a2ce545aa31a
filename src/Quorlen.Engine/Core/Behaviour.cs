namespace Quorlen.Engine;

/// <summary>A component with an enabled switch; disabled behaviours get no per-frame calls.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (IsDestroyed || AttachedObject is not { } go)
            {
                return;
            }
            if (value)
            {
                if (go.ActiveInHierarchyFlag)
                {
                    RunActivated();
                }
            }
            else
            {
                RunDeactivated();
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && AttachedObject is { ActiveInHierarchyFlag: true };

    internal override bool EnabledSelf => _enabled;

    internal void SetEnabledSilently(bool value) => _enabled = value;
}
