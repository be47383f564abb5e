using System.Runtime.CompilerServices;
using Skyfling.Platform.Core;

namespace Skyfling.Tests.Core;

public class InstancesTests
{
    // The native build can make only the generic lists and event lists named to Instances: every one
    // an authored field holds (in a component or in authored data, at any depth) must be there.
    [Fact]
    public void EveryGenericListThatContentFills_HasItsFactory()
    {
        var game = typeof(LevelWarmUp).Assembly;
        RuntimeHelpers.RunModuleConstructor(game.ManifestModule.ModuleHandle); // the game names its own as its code first runs
        var pending = new Stack<Type>(new[] { typeof(Component).Assembly, game }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsGenericTypeDefinition && (typeof(Component).IsAssignableFrom(t) || t.IsDefined(typeof(AuthoredDataAttribute), false))));
        var seen = new HashSet<Type>();
        var missing = new SortedSet<string>();
        void Look(Type type)
        {
            if (type.IsArray) Look(type.GetElementType()!);
            else if (type.IsGenericType)
            {
                Type definition = type.GetGenericTypeDefinition();
                if ((definition == typeof(List<>) || typeof(EventListBase).IsAssignableFrom(type)) && !Instances.IsKnown(type)) missing.Add(type.ToString());
                foreach (Type argument in type.GetGenericArguments()) Look(argument);
            }
            if (type.IsDefined(typeof(AuthoredDataAttribute), false)) pending.Push(type);
        }
        while (pending.Count > 0)
        {
            Type type = pending.Pop();
            if (!seen.Add(type)) continue;
            foreach (AuthoredField field in AuthoredFields.For(type).Fields) Look(field.FieldType);
        }
        Assert.True(seen.Count > 100, $"only {seen.Count} authored types found");
        Assert.Empty(missing);
        Assert.IsType<List<Vec3>>(Instances.New(typeof(List<Vec3>)));
        Assert.IsType<EventList<Vec3, bool>>(Instances.New(typeof(EventList<Vec3, bool>)));
    }
}
