namespace Cragmoor.World;

/// <summary>
/// What the ground is made of at a point. Names and numbers match the physics surface kinds
/// (whose 0 is Default), so the mapping is one cast.
/// </summary>
public enum GroundKind : byte
{
    Track = 1,
    Grass = 2,
    Mud = 3,
    Rock = 4,
    Water = 5,
    Sand = 6,
}
