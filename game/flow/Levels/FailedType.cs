/// <summary>Why a level failed. Objectives that pass a level hand in <see cref="animalKilled"/>; the pass path ignores the kind.</summary>
public enum FailedType
{
    timesUp = 0,
    vehicleCrashed = 1,
    vehicleDrownIntoWater = 2,
    vehicleDrownIntoMud = 3,
    vehicleDrownIntoSnow = 4,
    vehicleStuck = 5,
    humanKilled = 6,
    animalKilled = 7,
    ballLose = 8,
    fuelEnd = 9,
}
