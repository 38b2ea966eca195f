using Lumio.Engine.Hosting;

namespace Lumio.Engine.Animation;

/// <summary>The live animators of one engine run, evaluated once per frame before LateUpdate.</summary>
internal sealed class AnimatorRegistry
{
    private readonly List<Animator> _live = [];
    private Animator[] _walk = new Animator[16];

    public void Add(Animator animator) => _live.Add(animator);

    public void Remove(Animator animator) => _live.Remove(animator);

    /// <summary>Evaluates every live animator (pose, then its IK pass); hooks may switch animators on and off meanwhile.</summary>
    public void Evaluate(float deltaTime)
    {
        var count = _live.Count;
        if (_walk.Length < count)
            _walk = new Animator[Math.Max(count, _walk.Length * 2)];
        _live.CopyTo(_walk);
        for (var i = 0; i < count; i++)
        {
            var animator = _walk[i];
            _walk[i] = null!;
            if (!animator.IsActiveAndEnabled)
                continue;
            try
            {
                animator.Evaluate(deltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
