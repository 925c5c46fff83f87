using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>
/// The collision body's shape: squeezed low while anything holds <see cref="SqueezeCollider"/> (a roll,
/// a low board), back to the shapes saved at set-up when the last holder lets go.
/// </summary>
public sealed partial class Character
{
    private readonly VariableBool squeezeCollider = new();
    private Vector3 characterColliderCenter;
    private float characterColliderHeight;
    private Vector3 characterControllerCenter;
    private float characterControllerHeight;

    private void SaveUnsqueezedShapes()
    {
        if (characterController != null)
        {
            characterControllerCenter = characterController.Center;
            characterControllerHeight = characterController.Height;
        }
        if (characterCollider != null)
        {
            characterColliderCenter = characterCollider.Center;
            characterColliderHeight = characterCollider.Height;
        }
    }

    private void OnSqueezeChanged(bool squeezed)
    {
        if (characterController != null)
        {
            characterController.Height = squeezed ? 4f : characterControllerHeight;
            characterController.Center = squeezed ? new Vector3(0f, 2f, characterControllerCenter.Z) : characterControllerCenter;
        }
        if (characterCollider != null)
        {
            characterCollider.Height = squeezed ? 4f : characterColliderHeight;
            characterCollider.Center = squeezed ? new Vector3(0f, 4f, characterColliderCenter.Z) : characterColliderCenter;
        }
    }
}
