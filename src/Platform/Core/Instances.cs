using System.Collections.Concurrent;
using Skyfling.Platform.Animation;
using Skyfling.Platform.Audio;
using Skyfling.Platform.Cameras;
using Skyfling.Platform.Feedback;
using Skyfling.Platform.Rendering;

namespace Skyfling.Platform.Core;

/// <summary>
/// Makes the empty objects that loading and copying fill. The generic lists and event lists that
/// authored fields hold are made by factories named here: an ahead-of-time compiled build keeps no
/// constructor of a generic type it never saw made, so one looked up by reflection would be missing.
/// Every other type is made by its own parameterless constructor (public or not). An assembly with
/// authored lists of its own types names them with <see cref="Known{T}"/> before its content loads.
/// </summary>
public static class Instances
{
    private static readonly ConcurrentDictionary<Type, Func<object>> Makers = new();

    static Instances()
    {
        Known<List<AnimatorCondition>>();
        Known<List<AnimatorParameter>>();
        Known<List<AnimatorState>>();
        Known<List<AnimatorTransition>>();
        Known<List<BlendMotion>>();
        Known<List<BoneTrack>>();
        Known<List<SoundVoice>>();
        Known<List<CameraTargetMember>>();
        Known<List<FeedbackEffect>>();
        Known<List<ParticleBurst>>();
        Known<List<Vec3>>();
        Known<EventList<int>>();
        Known<EventList<float>>();
        Known<EventList<Vec3>>();
        Known<EventList<Vec3, bool>>();
    }

    /// <summary>Names a generic list or event list type that authored fields hold.</summary>
    public static void Known<T>() where T : class, new() => Makers[typeof(T)] = static () => new T();

    /// <summary>Whether <paramref name="type"/> has a factory here.</summary>
    public static bool IsKnown(Type type) => Makers.ContainsKey(type);

    /// <summary>A new, empty <paramref name="type"/>.</summary>
    public static object New(Type type) => Makers.TryGetValue(type, out Func<object>? make) ? make() : Activator.CreateInstance(type, nonPublic: true)!;
}
