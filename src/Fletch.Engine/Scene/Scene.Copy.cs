using System.Numerics;

namespace Fletch.Engine.Scene;

public sealed partial class Scene
{
    /// <summary>
    /// Copies <paramref name="template"/> (a template or a scene object) into this scene under <paramref name="parent"/>
    /// (null: at the root). Without <paramref name="worldPositionStays"/> the copy keeps the template's local pose
    /// under the new parent. Creation hooks of the copy run after the whole copy exists, in ascending ordering value.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (parent != null && parent.GameObject.Scene != this) throw new InvalidOperationException($"Parent '{parent.Name}' is not in this scene.");
        List<Component> components = Rent(_componentListPool);
        GameObject copy = TemplateCopier.Copy(template, this, components);
        foreach (Component c in components) c.CreationSeq = NextCreationSeq();
        Return(_componentListPool, components);

        if (worldPositionStays && template.Scene != null)
        {
            Transform tt = template.Transform;
            copy.Transform.SetLocalRaw(tt.Position, tt.Rotation, tt.LossyScale);
        }
        if (parent == null)
        {
            _roots.Add(copy.Transform);
        }
        else if (worldPositionStays)
        {
            Vector3 pos = copy.Transform.LocalPosition;
            Quaternion rot = copy.Transform.LocalRotation;
            Vector3 scale = copy.Transform.LocalScale;
            parent.AttachChildRaw(copy.Transform);
            copy.Transform.SetPositionAndRotation(pos, rot);
            Vector3 ps = parent.LossyScale;
            copy.Transform.LocalScale = new Vector3(Divide(scale.X, ps.X), Divide(scale.Y, ps.Y), Divide(scale.Z, ps.Z));
        }
        else
        {
            parent.AttachChildRaw(copy.Transform);
        }
        copy.UpdateActiveInHierarchy();
        return copy;
    }

    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Copies <paramref name="template"/> and places the copy's root at a world position and rotation.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // Place before activation so creation hooks see the final pose.
        using (Batch())
        {
            GameObject copy = Instantiate(template, parent);
            copy.Transform.SetPositionAndRotation(position, rotation);
            return copy;
        }
    }

    /// <summary>Copies the object of <paramref name="component"/> and returns the matching component of the copy.</summary>
    public T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        GameObject source = component.GameObject;
        int index = source.Components.IndexOf(component);
        GameObject copy = Instantiate(source, parent);
        return (T)copy.Components[index];
    }
}
