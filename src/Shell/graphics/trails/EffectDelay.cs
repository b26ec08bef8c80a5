using Nimbo.Engine.Core;

namespace Nimbo.Shell.Graphics.Trails;

/// <summary>Hides its objects each time it is enabled and shows each again once its delay has passed.</summary>
public sealed class EffectDelay : Component
{
    public List<SceneObject> GameObjects { get; set; } = [];

    /// <summary>Seconds after enabling at which the object at the same index appears; a missing entry is 0.</summary>
    public List<float> DelayTime { get; set; } = [];

    private float _time;
    private readonly List<bool> _actives = [];

    protected override void OnCreate()
    {
        _actives.Clear();
        foreach (var _ in GameObjects) _actives.Add(true);
    }

    protected override void OnEnable()
    {
        _time = 0;
        for (var i = 0; i < _actives.Count; i++)
        {
            if (!_actives[i]) continue;
            if (EngineObject.IsAlive(GameObjects[i])) GameObjects[i].SetActive(false);
            _actives[i] = false;
        }
    }

    protected override void OnUpdate()
    {
        _time += GameTime.DeltaTime;
        for (var i = 0; i < _actives.Count; i++)
        {
            if (_actives[i] || (i < DelayTime.Count ? DelayTime[i] : 0f) > _time) continue;
            if (EngineObject.IsAlive(GameObjects[i])) GameObjects[i].SetActive(true);
            _actives[i] = true;
        }
    }
}
