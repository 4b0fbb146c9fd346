/*
 * Works out by reflection which life-cycle methods a behaviour class overrides, so that calls it
 * would leave empty can be skipped. Behaviour.OnAttached asks For, which runs Build on a type's
 * first request and afterwards hands out the cached result. That one instance is shared by all
 * behaviours of the type, so its flags must not change after Build.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Lantern;

/// <summary>Which life-cycle calls a behaviour type overrides; computed once per type.</summary>
internal sealed class BehaviourCallbacks
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> Cache = new();

    public bool Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy, OnApplicationQuit;
    public bool OnTriggerEnter, OnTriggerStay, OnTriggerExit, OnControllerColliderHit;

    public bool AnyTrigger => OnTriggerEnter || OnTriggerStay || OnTriggerExit;

    public static BehaviourCallbacks For(Type t) => Cache.GetOrAdd(t, Build);

    private static BehaviourCallbacks Build(Type t)
    {
        bool Has(string name)
        {
            // Stops before Behaviour, whose own empty methods must not count, but includes classes
            // in between, so an inherited override is found.
            for (var type = t; type is not null && type != typeof(Behaviour); type = type.BaseType)
            {
                // The base definition check rejects an overload or a "new" method that merely
                // shares the name.
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
            }
            return false;
        }
        return new BehaviourCallbacks
        {
            Awake = Has("Awake"), OnEnable = Has("OnEnable"), Start = Has("Start"), Update = Has("Update"),
            LateUpdate = Has("LateUpdate"), FixedUpdate = Has("FixedUpdate"), OnDisable = Has("OnDisable"),
            OnDestroy = Has("OnDestroy"), OnApplicationQuit = Has("OnApplicationQuit"),
            OnTriggerEnter = Has("OnTriggerEnter"), OnTriggerStay = Has("OnTriggerStay"), OnTriggerExit = Has("OnTriggerExit"),
            OnControllerColliderHit = Has("OnControllerColliderHit"),
        };
    }
}
