using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Longshot.Engine;

/// <summary>The constraints that make one joint, kept so the joint can take them out again.</summary>
internal sealed record JointHandle(JBody A, JBody B, List<Constraint> Constraints);
