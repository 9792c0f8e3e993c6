/*
 * Selects which slot field of a behaviour a CallbackList reads and writes.
 */
namespace Zorva.Engine;

internal enum CallbackKind
{
    Update,
    LateUpdate,
    FixedUpdate,
}
