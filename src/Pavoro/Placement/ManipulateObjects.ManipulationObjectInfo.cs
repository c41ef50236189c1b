using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Rendering;
using Pavoro.UI;

namespace Pavoro.Placement;

public sealed partial class ManipulateObjects
{
    /// <summary>
    /// An object under manipulation with its renderers, colliders and own materials. While it is the object under
    /// manipulation it follows the colour wheel: every colour change goes to each renderer's own material copy, so no
    /// other object and no template shares the change.
    /// </summary>
    public sealed class ManipulationObjectInfo
    {
        /// <summary>The root node of the object.</summary>
        public readonly Node gameObject;

        public readonly Transform transform;

        /// <summary>Every collider on the root node and below it, gathered at construction.</summary>
        public readonly Collider[] colliders;

        /// <summary>Every renderer on the root node and below it, gathered at construction.</summary>
        public readonly Renderer[] renderers;

        /// <summary>Each renderer's own material, taken at construction; same order as <see cref="renderers"/>.</summary>
        public readonly Material[] originalMaterials;

        /// <summary>Whether the colliders are enabled.</summary>
        public bool doesCollide;

        /// <summary>Gathers the object's parts, enables every renderer and collider, and makes this record the one run-time listener of the wheel's colour.</summary>
        public ManipulationObjectInfo(Node root)
        {
            ArgumentNullException.ThrowIfNull(root);
            gameObject = root;
            transform = root.Transform;
            mainCollider = root.GetComponent<Collider>();
            colliders = [.. root.GetComponentsInChildren<Collider>(includeInactive: true)];
            // The contact shadow keeps its own material; it only shows and hides with the object.
            var all = root.GetComponentsInChildren<Renderer>(includeInactive: true);
            renderers = [.. all.Where(static r => !ContactShadow.Is(r.Node))];
            _shadows = [.. all.Where(static r => ContactShadow.Is(r.Node))];
            originalMaterials = new Material[renderers.Length];
            for (var i = 0; i < renderers.Length; i++)
            {
                originalMaterials[i] = renderers[i].Material;
            }

            isShown = false;
            doesCollide = false;
            ToggleShowObject(true);
            ToggleCollision(true);
            RemoveColourListeners();
            AddColourListener();
        }

        private readonly Renderer[] _shadows;

        /// <summary>The collider on the root node itself.</summary>
        public Collider? mainCollider { get; }

        /// <summary>Whether the renderers are enabled.</summary>
        public bool isShown { get; private set; }

        public void ToggleShowObject(bool doShow)
        {
            if (isShown != doShow)
            {
                isShown = doShow;
                Enable(renderers, doShow);
                Enable(_shadows, doShow);
            }
        }

        public void ToggleCollision(bool doActivate)
        {
            if (doesCollide != doActivate)
            {
                doesCollide = doActivate;
                Enable(colliders, doActivate);
            }
        }

        public void AddColourListener()
        {
            if (LiveWheel() is { OnColorChange: { } changed })
            {
                changed.AddListener(UpdateMaterialsColor);
            }
        }

        /// <summary>Removes every run-time listener of the wheel's colour, not only this record's; the scene's own listeners stay.</summary>
        public void RemoveColourListeners() => LiveWheel()?.OnColorChange?.RemoveAllListeners();

        /// <summary>
        /// Gives every renderer the wheel's selected colour, keeping the alpha of its own material; the original
        /// material takes the same colour. The argument counts only when there is no wheel.
        /// </summary>
        public void UpdateMaterialsColor(Color colour)
        {
            var rgb = LiveWheel()?.SelectedColor ?? colour;
            for (var i = 0; i < renderers.Length; i++)
            {
                if (!renderers[i].Exists)
                {
                    continue;
                }

                var own = renderers[i].Material;
                var tinted = new Color(rgb.R, rgb.G, rgb.B, own.GetColor(Material.ColorProperty).A);
                own.SetColor(Material.ColorProperty, tinted);
                originalMaterials[i].SetColor(Material.ColorProperty, tinted);
            }
        }

        /// <summary>
        /// Shows <paramref name="newMaterial"/> on every renderer, each on its own copy, in the wheel's selected colour
        /// with the alpha of <paramref name="newMaterial"/>; the original materials take that colour too.
        /// </summary>
        public void SetMaterials(Material newMaterial)
        {
            ArgumentNullException.ThrowIfNull(newMaterial);
            var shown = newMaterial.GetColor(Material.ColorProperty);
            var rgb = LiveWheel()?.SelectedColor ?? shown;
            var tinted = new Color(rgb.R, rgb.G, rgb.B, shown.A);
            for (var i = 0; i < renderers.Length; i++)
            {
                if (!renderers[i].Exists)
                {
                    continue;
                }

                renderers[i].Material = newMaterial;
                renderers[i].Material.SetColor(Material.ColorProperty, tinted);
                originalMaterials[i].SetColor(Material.ColorProperty, tinted);
            }
        }

        /// <summary>Puts each renderer's original material back: the very instance taken at construction.</summary>
        public void RestoreMaterials()
        {
            for (var i = 0; i < renderers.Length; i++)
            {
                if (renderers[i].Exists)
                {
                    renderers[i].SharedMaterial = originalMaterials[i];
                }
            }
        }

        private static void Enable(Component[] parts, bool enabled)
        {
            foreach (var part in parts)
            {
                part.Enabled = enabled;
            }
        }

        private static ColorPaletteController? LiveWheel() =>
            ColorPaletteController.Instance is { Exists: true } wheel ? wheel : null;
    }
}
