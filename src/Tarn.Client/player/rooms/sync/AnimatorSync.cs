using Tarn.Engine;
using Tarn.Realtime;

namespace Tarn.Client.Rooms;

/// <summary>
/// Streams the animator of the object (or its first child animator): every bool, int and float parameter, the
/// triggers fired since the copy last heard (as counters, so a lost send loses no trigger), and the layer-0 clip.
/// A copy whose layer-0 clip differs from the owner's plays the owner's state.
/// </summary>
public sealed class AnimatorSync : MonoBehaviour, IStreamSync
{
    private Animator? _animator;
    private readonly Dictionary<string, ushort> _triggerCounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ushort> _seenCounts = new(StringComparer.Ordinal);

    /// <summary>The owner's layer-0 clip as last received (copies) or sent (owner).</summary>
    public string RemoteClip { get; private set; } = "";

    public Animator? Animator => _animator is { IsAlive: true } ? _animator : _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);

    /// <summary>Fires a trigger on the owner's animator and sends it to the copies.</summary>
    public void SetTrigger(string name)
    {
        Animator?.SetTrigger(name);
        _triggerCounts[name] = (ushort)(_triggerCounts.GetValueOrDefault(name) + 1);
    }

    protected override void Update()
    {
        // Triggers set straight on the animator are noticed while still pending.
        if (Animator is not { RuntimeAnimatorController: { } controller } animator || GetComponent<NetworkView>() is not { IsMine: true }) return;
        foreach (var p in controller.Parameters)
            if (p.Type == AnimatorControllerParameterType.Trigger && animator.GetBool(p.Name) && !_pending.Contains(p.Name))
            {
                _pending.Add(p.Name);
                _triggerCounts[p.Name] = (ushort)(_triggerCounts.GetValueOrDefault(p.Name) + 1);
            }
        _pending.RemoveWhere(n => !animator.GetBool(n));
    }

    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private int _mismatches;

    void IStreamSync.WriteStream(WireWriter w)
    {
        if (Animator is not { RuntimeAnimatorController: { } controller } animator)
        {
            w.Byte(0);
            w.String("", RealtimeProtocol.MaxNameBytes);
            return;
        }
        var values = controller.Parameters.Where(p => p.Type != AnimatorControllerParameterType.Trigger).Take(64).ToList();
        w.Byte((byte)values.Count);
        foreach (var p in values)
        {
            w.String(p.Name, RealtimeProtocol.MaxNameBytes);
            w.Byte((byte)p.Type);
            switch (p.Type)
            {
                case AnimatorControllerParameterType.Bool: w.Bool(animator.GetBool(p.Name)); break;
                case AnimatorControllerParameterType.Int: w.Int(animator.GetInteger(p.Name)); break;
                default: w.Float(animator.GetFloat(p.Name)); break;
            }
        }
        RemoteClip = animator.GetCurrentClipName(0);
        w.String(RemoteClip, RealtimeProtocol.MaxNameBytes);
        w.Byte((byte)Math.Min(_triggerCounts.Count, 32));
        foreach (var (name, count) in _triggerCounts.Take(32))
        {
            w.String(name, RealtimeProtocol.MaxNameBytes);
            w.UShort(count);
        }
    }

    void IStreamSync.ReadStream(ref WireReader r)
    {
        var animator = Animator;
        int n = r.Byte();
        for (var i = 0; i < n; i++)
        {
            var name = r.String(RealtimeProtocol.MaxNameBytes);
            var type = (AnimatorControllerParameterType)r.Byte();
            switch (type)
            {
                case AnimatorControllerParameterType.Bool: { var v = r.Bool(); if (animator?.HasParameter(name) == true) animator.SetBool(name, v); break; }
                case AnimatorControllerParameterType.Int: { var v = r.Int(); if (animator?.HasParameter(name) == true) animator.SetInteger(name, v); break; }
                case AnimatorControllerParameterType.Float: { var v = r.FiniteFloat(); if (animator?.HasParameter(name) == true) animator.SetFloat(name, v); break; }
                default: throw new WireFormatException("unknown animator parameter type");
            }
        }
        RemoteClip = r.String(RealtimeProtocol.MaxNameBytes);
        int triggers = r.Byte();
        for (var i = 0; i < triggers; i++)
        {
            var name = r.String(RealtimeProtocol.MaxNameBytes);
            var count = r.UShort();
            // The first state heard only sets the baseline; later increases fire.
            if (_seenCounts.TryGetValue(name, out var seen) && seen != count && animator?.HasParameter(name) == true) animator.SetTrigger(name);
            _seenCounts[name] = count;
        }
        // The parameters drive the copy's own transitions; only a clip that stays different (three states in a
        // row, about 0.2 s) is corrected, so a cross-fade in progress is not cut short.
        if (animator is null || RemoteClip.Length == 0 || animator.GetCurrentClipName(0) == RemoteClip || animator.IsInTransition(0))
        {
            _mismatches = 0;
            return;
        }
        if (++_mismatches < 3) return;
        _mismatches = 0;
        var state = animator.RuntimeAnimatorController?.Layers.FirstOrDefault()?.States.FirstOrDefault(s => s.Clip?.Name == RemoteClip);
        if (state is not null) animator.Play(state.Name, 0);
    }
}
