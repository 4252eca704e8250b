/*
 * Tags a geometry's shape, by which Collision2D picks its test.
 */
namespace Contrail.Framework;

internal enum GeometryKind
{
    Box,
    Circle,
    Edge,
}
