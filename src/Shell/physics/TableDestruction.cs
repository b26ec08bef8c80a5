using Nimbo.Engine.Core;

namespace Nimbo.Shell.Physics;

/// <summary>
/// A damage volume for scripts: from its first <see cref="Radius"/> or <see cref="Rect"/> on it applies
/// <see cref="Destruction"/> damage at its position every frame, travelling forward while distance remains.
/// </summary>
public sealed class TableDestruction : Component
{
    private float _radius;
    private float _x, _y, _z;
    private float _force;
    private bool _playing;
    private bool _isDestroy;
    private float _speed;
    private float _distance;

    /// <summary>Starts sphere damage, applied at once and then every frame.</summary>
    public void Radius(float radius, float force)
    {
        _playing = true;
        _radius = radius;
        _force = force;
        Destruction.ApplyDamage(Transform.Position, radius, force);
    }

    /// <summary>Starts box damage; a radius set earlier still selects the sphere in the frames after.</summary>
    public void Rect(float x, float y, float z, float force)
    {
        _playing = true;
        (_x, _y, _z) = (x, y, z);
        _force = force;
        Destruction.ApplyDamage(Transform.Position, Transform.Rotation, x, y, z, force);
    }

    /// <summary>Travels forward at <paramref name="s"/> units a second for <paramref name="d"/> units.</summary>
    public void Move(float s, float d)
    {
        _speed = s;
        _distance = d;
    }

    /// <summary>Destroys the volume's object; later calls do nothing.</summary>
    public void Destroy()
    {
        if (_isDestroy || IsDestroyed) return;
        _isDestroy = true;
        EngineObject.Destroy(SceneObject);
    }

    protected override void OnUpdate()
    {
        if (!_playing) return;
        if (_distance > 0)
        {
            var step = _speed * GameTime.DeltaTime;
            Transform.Position += Transform.Forward * MathF.Min(step, _distance);
            _distance = step > _distance ? 0 : _distance - step;
        }
        if (_radius > 0) Destruction.ApplyDamage(Transform.Position, _radius, _force);
        else Destruction.ApplyDamage(Transform.Position, Transform.Rotation, _x, _y, _z, _force);
    }
}
