using Quorlen.Engine;

namespace Quorlen.Sprite2D;

public partial class SpriteLayerInputManager
{
    /// <summary>One touch, from its press to its release, in world points.</summary>
    public sealed class TouchEvent
    {
        /// <summary>Where the press was.</summary>
        public Vector3 pressPosition;

        /// <summary>Where the pointer is now.</summary>
        public Vector3 position;

        /// <summary>How far the pointer moved since the previous move event.</summary>
        public Vector3 detal;

        /// <summary>The object whose collider was under the press.</summary>
        public GameObject? pressObject;

        /// <summary>The object whose collider is under the pointer now.</summary>
        public GameObject? pointerOnObject;
    }
}
