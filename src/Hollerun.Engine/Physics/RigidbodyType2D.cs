/*
 * Names three kinds of physics body; an unset field is Dynamic.
 */
using System.Numerics;
using Aether = nkast.Aether.Physics2D;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Hollerun.Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }
