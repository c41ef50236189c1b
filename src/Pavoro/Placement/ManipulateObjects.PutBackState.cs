using Pavoro.Engine;
using Pavoro.Engine.Rendering;

namespace Pavoro.Placement;

public sealed partial class ManipulateObjects
{
    /// <summary>A placed object's parent, local pose and material colours at the moment it was taken under manipulation.</summary>
    private sealed class PutBackState
    {
        private readonly ManipulationObjectStateInfo _pose;
        private readonly Color[] _colours;

        /// <summary>Notes the object's state; to be taken before its record is made, so that both see the same own materials.</summary>
        public PutBackState(Node node)
        {
            _pose = ManipulationObjectStateInfo.Capture(node.Transform, isObjectActive: true);
            var renderers = node.GetComponentsInChildren<Renderer>(includeInactive: true);
            _colours = new Color[renderers.Count];
            for (var i = 0; i < renderers.Count; i++)
            {
                _colours[i] = renderers[i].Material.GetColor(Material.ColorProperty);
            }
        }

        /// <summary>Puts the object back as noted: own materials in their colours, parent and local pose, shown and colliding.</summary>
        public void Restore(ManipulationObjectInfo target)
        {
            if (!target.gameObject.Exists)
            {
                return;
            }

            target.RestoreMaterials();
            for (var i = 0; i < target.originalMaterials.Length && i < _colours.Length; i++)
            {
                target.originalMaterials[i].SetColor(Material.ColorProperty, _colours[i]);
            }

            ApplyPose(target.transform, _pose);
            target.ToggleShowObject(true);
            target.ToggleCollision(true);
        }
    }
}
