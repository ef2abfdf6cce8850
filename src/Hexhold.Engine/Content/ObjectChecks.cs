namespace Hexhold.Engine
{
    /// <summary>
    /// A behaviour that checks, while its scene or template loads, what its field rules alone cannot say
    /// (tables that must match each other, objects it will look up by name). What it reports is a load error
    /// of that file, so the fault shows before the match instead of as a crash in the middle of one.
    /// </summary>
    public interface IContentChecked
    {
        void CheckContent(ContentChecks checks);
    }

    /// <summary>What a loading behaviour may look at, and where it reports.</summary>
    public sealed class ContentChecks
    {
        private readonly Action<string, string> _fail;
        private readonly IReadOnlyList<SceneObject> _roots;

        internal ContentChecks(bool inTemplate, IReadOnlyList<SceneObject> roots, Action<string, string> fail)
        {
            InTemplate = inTemplate;
            _roots = roots;
            _fail = fail;
        }

        /// <summary>True while a template loads: the scene it will live in is not known, so checks of other objects wait.</summary>
        public bool InTemplate { get; }

        /// <summary>The first object of the scene with that name, anywhere in its tree (as a by-name lookup at run time finds it).</summary>
        public SceneObject? Find(string name)
        {
            foreach (var r in _roots)
            {
                var hit = FindIn(r, name);
                if (hit != null) return hit;
            }
            return null;
        }

        private static SceneObject? FindIn(SceneObject o, string name)
        {
            if (o.Name == name) return o;
            foreach (var c in o.Transform.Children)
            {
                var hit = FindIn(c.Object, name);
                if (hit != null) return hit;
            }
            return null;
        }

        /// <summary>Reports a problem with <paramref name="field"/> (a field name of the behaviour, or "" for the behaviour as a whole).</summary>
        public void Error(string field, string message) => _fail(field, message);

        /// <summary>
        /// Reports unless the scene has an object named <paramref name="name"/> with a <typeparamref name="T"/>; returns that component.
        /// </summary>
        public T? Require<T>(string name, string why) where T : Component => (T?)Require(name, typeof(T), why);

        /// <summary>As <see cref="Require{T}"/>; with no <paramref name="component"/> any object of that name will do (and is returned as null).</summary>
        public Component? Require(string name, Type? component, string why)
        {
            var o = Find(name);
            if (component == null)
            {
                if (o == null) Error("", $"the scene has no object named '{name}' ({why})");
                return null;
            }
            var c = o?.GetComponent(component);
            if (c == null)
                Error("", o == null ? $"the scene has no object named '{name}' with a {component.Name} ({why})"
                    : $"the scene's object '{name}' has no {component.Name} component ({why})");
            return c;
        }
    }
}
