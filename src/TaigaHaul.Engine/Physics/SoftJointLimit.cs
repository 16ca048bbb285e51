namespace TaigaHaul.Engine.Physics;

/// <summary>A joint limit: degrees for angular limits, metres for the linear limit; with bounce and a contact distance.</summary>
public record struct SoftJointLimit(float Limit, float Bounciness = 0f, float ContactDistance = 0f);
